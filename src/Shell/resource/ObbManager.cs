/*
 * Serves bundles stored inside one large file, using a table of key to version and offset read
 * from that file's header. Every public entry that consults the table runs initObb first, so the
 * header is read on first use and later calls only look up obbMap. Synchronous loads go through
 * LoadAtLeast, which applies the minimum version; asynchronous ones are checked up front and then
 * handed to the inherited queue, whose overrides here turn a name into a key and start the load. A
 * missing or rejected file leaves the table empty, so lookups then give version -1 and no bundle.
 */
using System.Buffers.Binary;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Reads bundles out of the expansion file, a large file of bundles at byte offsets, each with a version. On the
/// desktop its path is the setting "obbPath" (empty: there is none and every version is -1).
/// </summary>
public sealed class ObbManager : BundleRequestQueue
{
    public sealed class Obb
    {
        public int version;
        /// <summary>
        /// Byte position of the bundle in the file; an entry with a negative offset still reports
        /// its version but is never loaded.
        /// </summary>
        public int offset;
    }

    private static ObbManager? instance;

    private bool inited;
    private string obbFilePath = "";
    private Dictionary<string, Obb> obbMap = new(StringComparer.Ordinal);

    public static ObbManager Singleton => instance ??= new ObbManager();

    private ObbManager() { }

    /// <summary>The file's path, located on first use.</summary>
    public string ObbFilePath
    {
        get
        {
            initObb();
            return obbFilePath;
        }
        // Does not trigger the lookup: a path set before first use is overwritten by the setting,
        // and one set later keeps the table already read.
        set => obbFilePath = value;
    }

    /// <summary>The table's version of a key (".9" appended unless it ends in ".9"), or -1.</summary>
    public int GetVersion(string key)
    {
        initObb();
        // Unlike RequestKey this adds no language folder, so a caller asking for a language
        // variant must pass the folder within the key.
        return obbMap.TryGetValue(WithSuffix(key), out var obb) ? obb.version : -1;
    }

    public Bundle? LoadAssetBundle(string name, int minVersion)
    {
        initObb();
        return LoadAtLeast(RequestKey(name), minVersion);
    }

    public void LoadAssetBundle(string name, int minVersion, Action<string, Bundle?>? callBack)
    {
        initObb();
        LoadSync(name, callBack, key => LoadAtLeast(key, minVersion));
    }

    public void LoadAssetBundleAsync(string name, int minVersion, Action<string, Bundle?>? callBack, ResPriority priority)
    {
        initObb();
        var key = RequestKey(name);
        var version = obbMap.TryGetValue(key, out var obb) ? obb.version : -1;
        // The queue carries no minimum version, so it is enforced here: with table version 3 and
        // minVersion 5 the request goes to LoadSync, where LoadAtLeast gives null.
        if (priority == ResPriority.Sync || version < minVersion) LoadSync(name, callBack, k => LoadAtLeast(k, minVersion));
        else Enqueue(name, callBack, priority);
    }

    private Bundle? LoadAtLeast(string key, int minVersion) =>
        obbMap.TryGetValue(key, out var obb) && obb.version >= minVersion && obb.offset >= 0
            ? Bundle.LoadFromFile(obbFilePath, (ulong)obb.offset) : null;

    private static string WithSuffix(string key) => key.EndsWith(PathUtil.abSuffix, StringComparison.Ordinal) ? key : key + PathUtil.abSuffix;

    /// <summary>
    /// The folder goes in front before the suffix is added: with resLanguage "en", a name "ui"
    /// under the language rule becomes "en/ui.9", otherwise "ui.9".
    /// </summary>
    protected override string RequestKey(string name) =>
        WithSuffix(ResDepManager.Singleton.IsDefLanguage(name) ? PathUtil.resLanguage + "/" + name : name);

    /// <summary>
    /// Any version passes, because LoadAssetBundleAsync compared it before queueing.
    /// </summary>
    protected override Bundle? LoadNow(string name, string key) => LoadAtLeast(key, int.MinValue);

    protected override BundleLoadRequest? StartLoad(string name, string key) =>
        obbMap.TryGetValue(key, out var obb) && obb.offset >= 0 ? Bundle.LoadFromFileAsync(obbFilePath, (ulong)obb.offset) : null;

    protected override string NoCallbackText => "ObbManager加载ab文件，没有回调：";

    /// <summary>Locates the file and reads its table once per process; any failure leaves the table empty.</summary>
    private void initObb()
    {
        if (inited) return;
        // Set before reading, so a failed attempt is not repeated on each lookup.
        inited = true;
        obbFilePath = Settings.Get("obbPath", "");
        if (obbFilePath.Length == 0) return;
        Debuger.Wrn("obbFilePath:" + obbFilePath);
        try
        {
            obbMap = ReadHeader(obbFilePath) ?? new Dictionary<string, Obb>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XBufferOutOfIndexException or ArgumentException)
        {
            obbMap = new Dictionary<string, Obb>(StringComparer.Ordinal);
            Debuger.Err(e.Message, e.StackTrace);
        }
    }

    private static Dictionary<string, Obb>? ReadHeader(string path)
    {
        if (!File.Exists(path))
        {
            Debuger.Err("obb file not exist");
            return null;
        }
        byte[] header;
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (file.Length < 4)
            {
                Debuger.Err("obb文件异常，stream.Length < intLength");
                return null;
            }
            Span<byte> lengthField = stackalloc byte[4];
            file.ReadExactly(lengthField);
            // Big-endian and signed, counted from the start of the file with these four bytes
            // included; a negative value passes the next test and is stopped by the minimum below.
            long length = BinaryPrimitives.ReadInt32BigEndian(lengthField);
            if (file.Length < length)
            {
                Debuger.Err("obb文件异常，stream.Length < length");
                return null;
            }
            // The header length is outside data: bound it before allocating.
            if (length < ObbHeader.MinLength || length > Settings.GetInt("obbMaxHeaderBytes", 16 * 1024 * 1024))
            {
                Debuger.Err("obb文件异常，校验失败");
                return null;
            }
            header = new byte[length];
            // Rewinds because the check and the table reader use positions counted from the length
            // field.
            file.Position = 0;
            file.ReadExactly(header);
        }
        if (!ObbHeader.IsValid(header, ObbHeader.CheckText))
        {
            Debuger.Err("obb文件异常，校验失败");
            return null;
        }
        return ObbHeader.ReadTable(header);
    }

    internal static void Reset() => instance = null;
}
