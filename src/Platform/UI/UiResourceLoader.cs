namespace Platform;

/// <summary>Supplies a package's resources by name (pictures ask for <see cref="Texture"/>); null when there is none.</summary>
public delegate object? UiResourceLoader(string name, Type type);
