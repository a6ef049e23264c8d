namespace Shell;

/// <summary>
/// The client's local configuration. For now only the member the bundle router reads, with its value before a
/// usable section has been read; the launcher's start-up work fills in the rest (reading the packaged and cached
/// documents, the environment switch, versions and URLs).
/// </summary>
public sealed class LocalConfig
{
    private static LocalConfig? instance;

    public static LocalConfig Singleton => instance ??= new LocalConfig();

    /// <summary>The package holds every resource: the bundle router starts no download for a newer server version.</summary>
    public bool FullPackage { get; set; } = true;

    internal static void ResetForTests() => instance = null;
}
