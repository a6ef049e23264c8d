using System.Reflection;
using Framework;
using Platform;

namespace Shell;

/// <summary>Loads the game-logic assembly from bytes and registers the ahead-of-time metadata it needs.</summary>
public static class GameLogicLoader
{
    /// <summary>The game-logic assembly; null until <see cref="LoadGameDll"/> found one.</summary>
    public static Assembly? gameAss { get; private set; }

    private static readonly IReadOnlyList<string> aotMetaAssemblyNames = new[]
    {
        "System.Private.CoreLib.dll",
        "System.dll",
        "System.Core.dll",
        "Platform.dll",
        "ICSharpCode.SharpZipLib.dll",
        "ZuvozIrazIzazuri.dll",
        "System.Threading.Tasks.Dataflow.dll",
    };

    /// <summary>File names of the assemblies whose metadata is registered before the game logic runs.</summary>
    public static IReadOnlyList<string> AOTMetaAssemblyNames => aotMetaAssemblyNames;

    /// <summary>Path of the game-logic file in the persistent data folder; the shell never writes it.</summary>
    public static string PersistentDllPath => AppInfo.PersistentDataPath + "/GameLogic.dll";

    public static int Run()
    {
        LoadGameDll();
        LoadMetadataForAOTAssembly();
        EngineConsole.Log("GameLogicLoader.Run: hello, game logic");
        return 0;
    }

    /// <summary>
    /// Loads the game-logic assembly from the first source that yields bytes. With none, <see cref="gameAss"/>
    /// is left empty and the reason is logged; a bad image throws from the runtime's loader.
    /// </summary>
    public static void LoadGameDll()
    {
        gameAss = null;
        byte[]? bytes = ReadPersistentDll();
        if (bytes is null && AbcManager.Singleton.dll is { Length: > 0 } alternate)
        {
            EngineConsole.Log("launchMono from abc");
            bytes = alternate;
        }
        bytes ??= ReadPackedDll();
        if (bytes is null)
        {
            Debuger.Err("GameLogicLoader: no source holds the game-logic assembly (looked for " + PersistentDllPath
                + ", the alternate content set and " + PathUtil.DllScriptBundleName + ")");
            return;
        }
        gameAss = HotUpdateRuntime.LoadAssembly(bytes);
        // From now on templates and timelines may name the game logic's components and clips.
        EngineAssemblies.Register(gameAss);
    }

    private static byte[]? ReadPersistentDll()
    {
        var path = PersistentDllPath;
        if (!File.Exists(path)) return null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            return bytes.Length > 0 ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("GameLogicLoader: cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The packed data file: its forced-update copy when its MD5 is the one recorded at its commit, else the copy in
    /// the packed built-in file. A forced copy that does not match (a damaged disk, an update cut off) would hide the
    /// built-in build at every start: it is removed and forgotten, and the next start fetches it again.
    /// </summary>
    private static byte[]? ReadPackedDll()
    {
        var name = PathUtil.DllScriptBundleName;
        var forced = PathUtil.GetForceABPath(name);
        if (File.Exists(forced))
        {
            var bytes = Read(() => File.ReadAllBytes(forced));
            if (bytes is not null && PathUtil.GetMd5(bytes) == ForcedFiles.CommittedMd5(name))
            {
                if (Read(() => PathUtil.Unzip(bytes)) is { Length: > 0 } code) return code;
            }
            else if (bytes is not null)
            {
                DropForcedCopy(name, forced);
            }
        }
        return Read(() => PathUtil.LoadBuiltInBytes(name)) is { Length: > 0 } builtIn ? builtIn : null;
    }

    private static byte[]? Read(Func<byte[]?> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ICSharpCode.SharpZipLib.SharpZipBaseException)
        {
            Debuger.Err("GameLogicLoader: cannot read " + PathUtil.DllScriptBundleName + ": " + e.Message);
            return null;
        }
    }

    private static void DropForcedCopy(string name, string path)
    {
        Debuger.Err("GameLogicLoader: the forced copy of " + name + " does not have the MD5 recorded at its commit; it is removed, the built-in build is used and the next start fetches it again", path);
        try
        {
            File.Delete(path);
            ForcedFiles.ForgetCommitted(name);
            LocalConfig.Singleton.ResetForceResVersion();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("GameLogicLoader: cannot remove the forced copy of " + name, e.Message);
        }
    }

    public static void LoadMetadataForAOTAssembly()
    {
        foreach (var name in AOTMetaAssemblyNames)
        {
            // Read as a stream: the class library's image alone is about 15 MB, of which the check reads little.
            using var image = BuiltIn.Open("Code/" + name);
            var status = HotUpdateRuntime.LoadMetadataForAotAssemblyFrom(image, MetadataMode.Consistent);
            // A failed registration does not stop the hand-over; the line only helps find a broken build.
            if (status != LoadImageErrorCode.OK) Debuger.Wrn("LoadMetadataForAOTAssembly:", name, status);
        }
    }
}
