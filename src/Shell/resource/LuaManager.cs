using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The game logic's script files as raw bytes by name: the text assets of the bundle file "ls_pkg_352_.bytes" in
/// the application package, overlaid by the script files forced updates deliver (".lbytes"). Scripts are code, so
/// they come from nowhere else: the package and the files the forced update has checked and registered.
/// Main thread only.
/// </summary>
public sealed class LuaManager
{
    private static LuaManager? instance;

    private readonly Dictionary<string, byte[]> luaMap = new(StringComparer.Ordinal);

    public static LuaManager Singleton => instance ??= new LuaManager();

    private LuaManager() { }

    /// <summary>Refills the map; without the package's bundle it stays empty and nothing delivered is read.</summary>
    public void LoadScripts()
    {
        luaMap.Clear();
        var path = PathUtil.GetABBuildinPath(PathUtil.LuaScriptsBundleName);
        var bundle = File.Exists(path) ? Bundle.LoadFromFile(path) : null;
        if (bundle is null)
        {
            Debuger.Err("没有lua文件");
            return;
        }
        foreach (var asset in bundle.LoadAllAssets<BytesAsset>()) luaMap[asset.Name] = asset.Bytes;
        bundle.Unload(false);
        ForceManager.Singleton.LoadLua((name, bytes) => { if (bytes is not null) luaMap[name] = bytes; }, null);
    }

    /// <summary>
    /// The script stored under the path's file name without its last extension ("a/b/main.lua" and "a\b\main.lua"
    /// give "main"); null when there is none. The path is not changed.
    /// </summary>
    public byte[]? GetLuaBytes(ref string filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        var name = filePath[(filePath.LastIndexOfAny(['/', '\\']) + 1)..];
        int dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        return luaMap.TryGetValue(name, out var bytes) ? bytes : null;
    }

    internal static void Reset() => instance = null;
}
