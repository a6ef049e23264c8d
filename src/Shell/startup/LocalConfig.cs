namespace Shell;

/// <summary>
/// The client's local configuration: only the member the bundle router reads, with its value before a usable
/// section has been read. Reading the packaged and cached documents, versions and URLs belongs to a start-up
/// sequence that this build does not have.
/// </summary>
public sealed class LocalConfig
{
    private static LocalConfig? instance;

    public static LocalConfig Singleton => instance ??= new LocalConfig();

    /// <summary>The package holds every resource: the bundle router starts no download for a newer server version.</summary>
    public bool FullPackage { get; set; } = true;

    internal static void ResetForTests() => instance = null;
}
