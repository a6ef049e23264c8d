namespace Platform;

/// <summary>The name under which a stored reference is looked up in the scene.</summary>
internal interface IExposedName
{
    string ExposedName { get; }
}
