namespace App.Tests;

/// <summary>
/// A temporary folder for a test of the App in this process, and the shell's folder variables (SHELL_DATA_DIR,
/// SHELL_ASSETS_DIR) as they were before, put back with the folder removed on dispose.
/// </summary>
internal sealed class ShellFolders : IDisposable
{
    private readonly string? oldDataDir = Environment.GetEnvironmentVariable("SHELL_DATA_DIR");
    private readonly string? oldAssetsDir = Environment.GetEnvironmentVariable("SHELL_ASSETS_DIR");

    public string Temp { get; }

    /// <param name="useTemp">Point the data folder at <see cref="Temp"/> and the assets at the App's build.</param>
    public ShellFolders(string prefix, bool useTemp = true)
    {
        Temp = Directory.CreateTempSubdirectory(prefix).FullName;
        if (!useTemp) return;
        Environment.SetEnvironmentVariable("SHELL_DATA_DIR", Temp);
        Environment.SetEnvironmentVariable("SHELL_ASSETS_DIR", RepoPaths.AppAssets);
    }

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("SHELL_DATA_DIR", oldDataDir);
        Environment.SetEnvironmentVariable("SHELL_ASSETS_DIR", oldAssetsDir);
        Directory.Delete(Temp, true);
    }
}
