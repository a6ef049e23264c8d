using System.Runtime.CompilerServices;

namespace Shell.Tests;

/// <summary>
/// Keeps the tests away from a real user's data folder: the default persistent folder of this test process is a
/// fresh temporary path that no test may create. A host gives every test its own folder; anything that reads or
/// writes the persistent folder without one lands here, and <see cref="AssertUntouched"/> fails the test.
/// </summary>
internal static class DefaultDataFolder
{
    public static string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "shell-tests-default-data-" + Environment.ProcessId);

    [ModuleInitializer]
    internal static void PointAway() => Environment.SetEnvironmentVariable("SHELL_DATA_DIR", Path);

    /// <summary>Fails when something used the default folder; the folder is removed so later tests are judged on their own.</summary>
    public static void AssertUntouched(string when)
    {
        if (!Directory.Exists(Path)) return;
        var found = string.Join(", ", Directory.EnumerateFileSystemEntries(Path, "*", SearchOption.AllDirectories).Select(e => System.IO.Path.GetRelativePath(Path, e)));
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
        Assert.Fail("the default data folder was used " + when + " (" + (found.Length == 0 ? "created empty" : found) + "); every test runs on its host's own folder");
    }
}
