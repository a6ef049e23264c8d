namespace Platform;

/// <summary>
/// Marks a non-public field of a component as authored data: <see cref="SceneObject.Instantiate"/> copies it
/// into the clone like a public field. Other non-public fields are run-time state and start fresh.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}
