using Framework;

namespace Shell;

/// <summary>
/// The alternate content set of the built-in list: a game logic assembly, configuration blobs, a dependency table
/// and bundles at offsets in the packed built-in file or the expansion file. Used only after <see cref="Init"/>
/// takes it into use (the start-up sequence's call; this build has none); otherwise every lookup finds nothing.
/// Its bundles are never scrambled.
/// </summary>
public sealed class AbcManager : BibManager
{
    private static AbcManager? instance;

    private byte[]? configData;
    private int configOffset = -1;
    public byte[]? dll;
    private Dictionary<string, string[]>? depMap;
    private Dictionary<string, byte[]>? beanMap;

    public static new AbcManager Singleton => instance ??= new AbcManager();

    private AbcManager() { }

    /// <summary>Keeps the whole unscrambled built-in list and the section's position; the set starts empty.</summary>
    public void InitConfig(byte[] data, int position)
    {
        configData = data;
        configOffset = position;
        offsetMap = new Dictionary<string, int>(StringComparer.Ordinal);
    }

    /// <summary>Takes the set into use (true) or drops it (false). A section cut short raises a read error.</summary>
    public void Init(bool use)
    {
        if (configOffset < 0) _ = BuiltInResList.Current;
        if (configOffset <= 0 || configData is null) return;
        offsetMap ??= new Dictionary<string, int>(StringComparer.Ordinal);
        if (!use)
        {
            Debuger.Log("不使用abc");
            configData = null;
            depMap = null;
            beanMap = null;
            dll = null;
            offsetMap.Clear();
            return;
        }
        if (offsetMap.Count > 0) return;
        Debuger.Wrn("start init AbcManager");

        var data = configData;
        var at = configOffset;
        var inExpansion = XBuffer.ReadBool(data, ref at);
        var baseOffset = XBuffer.ReadInt(data, ref at);
        var dllLength = XBuffer.ReadInt(data, ref at);
        if (dllLength > 0)
        {
            if (dllLength > data.Length - at) throw new XBufferOutOfIndexException("alternate assembly runs past the list");
            dll = data.AsSpan(at, dllLength).ToArray();
            at += dllLength;
        }
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        // Nothing after a cut table can be read, and a half set must not override the main table's lists.
        if (!DependencyTable.Read(data, ref at, deps)) throw new XBufferOutOfIndexException("alternate dependency table cut short");
        var beans = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var count = XBuffer.ReadInt(data, ref at);
        for (var i = 0; i < count; i++)
        {
            var name = XBuffer.ReadString(data, ref at);
            beans[name] = XBuffer.ReadBytes(data, ref at);
        }
        depMap = deps;
        beanMap = beans;

        BibPath = inExpansion ? ObbManager.Singleton.ObbFilePath : BibManager.Singleton.BibPath;
        count = XBuffer.ReadInt(data, ref at);
        for (var i = 0; i < count; i++)
        {
            var name = XBuffer.ReadString(data, ref at);
            offsetMap[name] = baseOffset + XBuffer.ReadInt(data, ref at);
        }
    }

    public byte[]? GetDll() => dll;

    public byte[]? GetBean(string name) => beanMap is not null && beanMap.TryGetValue(name, out var b) ? b : null;

    public string[]? GetDependence(string name) => depMap is not null && depMap.TryGetValue(name, out var d) ? d : null;

    internal static new void Reset() => instance = null;
}
