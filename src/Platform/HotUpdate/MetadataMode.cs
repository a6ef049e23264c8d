namespace Platform;

public enum MetadataMode
{
    /// <summary>The metadata must match the compiled image exactly.</summary>
    Consistent,
    /// <summary>The metadata may describe more than the compiled image.</summary>
    SuperSet,
}
