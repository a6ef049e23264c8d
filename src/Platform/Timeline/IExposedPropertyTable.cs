namespace Platform;

/// <summary>The scene side of exposed references: live objects by the names a stored asset uses for them.</summary>
public interface IExposedPropertyTable
{
    /// <summary>The object bound to <paramref name="name"/>; <paramref name="found"/> tells whether there is a binding.</summary>
    object? GetReferenceValue(string name, out bool found);

    void SetReferenceValue(string name, object? value);

    void ClearReferenceValue(string name);
}
