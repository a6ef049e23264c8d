using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The game logic's configuration tables ("beans") as raw bytes by name: the text assets of the built-in bundle
/// "cb_pkg_352_.bytes" in the packed built-in file, overlaid by the tables forced updates deliver (".bbytes"); the
/// alternate content set's tables, in use only under the review mark, come before both. Main thread only.
/// </summary>
public sealed class ConfigManager
{
    private static ConfigManager? m_instance;

    private readonly Dictionary<string, byte[]> byteMap = new(StringComparer.Ordinal);

    public static ConfigManager Singleton => m_instance ??= new ConfigManager();

    private ConfigManager() { }

    /// <summary>
    /// Fills the map from the built-in bundle when it is empty (emptying it first on <paramref name="forceReload"/>),
    /// then lays every delivered table over it. Without the built-in bundle nothing is read.
    /// </summary>
    public void LoadBeans(bool forceReload)
    {
        if (forceReload) byteMap.Clear();
        if (byteMap.Count == 0)
        {
            var bundle = BibManager.Singleton.LoadAssetBundle(PathUtil.ConfigBundleName);
            if (bundle is null)
            {
                Debuger.Err("没有配置表");
                return;
            }
            foreach (var asset in bundle.LoadAllAssets<BytesAsset>()) byteMap[asset.Name] = asset.Bytes;
            bundle.Unload(false);
        }
        LoadDelivered();
    }

    /// <summary>The alternate content set's table of that name, else the loaded one; loads nothing.</summary>
    public byte[]? GetData(string name) =>
        AbcManager.Singleton.GetBean(name) ?? (byteMap.TryGetValue(name, out var bytes) ? bytes : null);

    /// <summary>Like <see cref="GetData"/>, but reads the delivered tables and then the built-in bundle for a name not loaded yet.</summary>
    public byte[]? LoadBean(string name)
    {
        if (AbcManager.Singleton.GetBean(name) is { } alternate) return alternate;
        if (!byteMap.ContainsKey(name))
        {
            LoadDelivered();
            if (!byteMap.ContainsKey(name))
            {
                var bundle = BibManager.Singleton.LoadAssetBundle(PathUtil.ConfigBundleName);
                if (bundle is null) return null;
                if (bundle.Contains(name) && bundle.LoadAsset<BytesAsset>(name) is { } asset) byteMap[asset.Name] = asset.Bytes;
                bundle.Unload(false);
            }
        }
        return byteMap.TryGetValue(name, out var bytes) ? bytes : null;
    }

    public void Clear() => byteMap.Clear();

    private void LoadDelivered() =>
        ForceManager.Singleton.LoadBean((name, bytes) => { if (bytes is not null) byteMap[name] = bytes; }, null);

    internal static void Reset() => m_instance = null;
}
