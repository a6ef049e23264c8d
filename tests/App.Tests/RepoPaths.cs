namespace App.Tests;

/// <summary>Build outputs of the App and the sample game logic, found from the test's own folder.</summary>
internal static class RepoPaths
{
#if DEBUG
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "ClientShell.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException("the repository root (ClientShell.slnx)");
        }
    }

    public static string AppDll => Path.Combine(Root, "src", "App", "bin", Configuration, "net10.0", "ClientShell.dll");

    public static string AppAssets => Path.Combine(Root, "src", "App", "bin", Configuration, "net10.0", "assets");

    public static string SampleGameLogic => Path.Combine(Root, "samples", "GameLogic", "bin", Configuration, "net10.0", "GameLogic.dll");

    /// <summary>The newer sample build that the demo's forced update delivers.</summary>
    public static string NextGameLogic => Path.Combine(Root, "samples", "GameLogicNext", "bin", Configuration, "net10.0", "GameLogic.dll");
}
