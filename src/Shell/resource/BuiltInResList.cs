using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The built-in resource list: which bundles the package carries beside the packed built-in file and which lie
/// inside it at which offset, with their MD5s, plus the position of the alternate content section. Read once per
/// process; reading it initialises the packed built-in file reader and the alternate content set.
/// </summary>
public sealed class BuiltInResList
{
    private static BuiltInResList? current;
    private static bool loaded;

    private BuiltInResList() { }

    public bool Scrambled { get; private init; }
    public byte Key { get; private init; }
    public int AlternateOffset { get; private init; }
    public string PackedFileName { get; private init; } = "";

    /// <summary>The list with the scramble removed.</summary>
    public byte[] Data { get; private init; } = [];

    /// <summary>Bundles of the package beside the packed file: name -> MD5.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> FileBundles { get; private init; } = [];

    /// <summary>Bundles in the packed file: name, MD5 and offset.</summary>
    public IReadOnlyList<(string Name, string Md5, int Offset)> PackedBundles { get; private init; } = [];

    /// <summary>MD5 of every listed bundle by name; a later entry of one name replaces an earlier one.</summary>
    public Dictionary<string, string> Md5Map()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, md5) in FileBundles) map[name] = md5;
        foreach (var (name, md5, _) in PackedBundles) map[name] = md5;
        return map;
    }

    /// <summary>
    /// Parses a list; the argument is not changed (the scramble is removed from a private copy). A list cut short
    /// raises <see cref="XBufferOutOfIndexException"/>.
    /// </summary>
    public static BuiltInResList Parse(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var data = (byte[])bytes.Clone();
        var at = 0;
        var scrambled = XBuffer.ReadBool(data, ref at);
        var key = XBuffer.ReadByte(data, ref at);
        if (scrambled)
            for (var i = 2; i < data.Length; i++) data[i] ^= key;
        var alternate = XBuffer.ReadInt(data, ref at);
        var packed = XBuffer.ReadString(data, ref at);
        var files = new List<KeyValuePair<string, string>>();
        var count = XBuffer.ReadInt(data, ref at);
        for (var i = 0; i < count; i++) files.Add(KeyValuePair.Create(XBuffer.ReadString(data, ref at), XBuffer.ReadString(data, ref at)));
        var inPacked = new List<(string, string, int)>();
        count = XBuffer.ReadInt(data, ref at);
        for (var i = 0; i < count; i++) inPacked.Add((XBuffer.ReadString(data, ref at), XBuffer.ReadString(data, ref at), XBuffer.ReadInt(data, ref at)));
        return new BuiltInResList
        {
            Scrambled = scrambled, Key = key, AlternateOffset = alternate, PackedFileName = packed,
            Data = data, FileBundles = files, PackedBundles = inPacked,
        };
    }

    /// <summary>
    /// The package's list, read and applied on first use: the alternate set gets the list and its section position,
    /// the packed file reader its scramble flag, path and offsets. Missing or damaged, the readers stay empty.
    /// </summary>
    public static BuiltInResList? Current
    {
        get
        {
            if (loaded) return current;
            loaded = true;
            var bytes = BuiltIn.LoadBytes(Path.GetFileNameWithoutExtension(PathUtil.BuildInFileListName));
            string? packedPath = null;
            if (bytes is not null)
            {
                try
                {
                    current = Parse(bytes);
                    packedPath = PathUtil.GetABBuildinPath(current.PackedFileName);
                }
                catch (Exception e) when (e is XBufferOutOfIndexException or ArgumentException)
                {
                    current = null;
                    Debuger.Err(e.Message, e.StackTrace);
                }
            }
            if (current is null || packedPath is null)
            {
                BibManager.Singleton.InitEmpty();
                return null;
            }
            AbcManager.Singleton.InitConfig(current.Data, current.AlternateOffset);
            var offsets = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (name, _, offset) in current.PackedBundles) offsets[name] = offset;
            BibManager.Singleton.Init(current.Scrambled, packedPath, offsets);
            return current;
        }
    }

    /// <summary>Forgets the list so the next use reads it again (tests, and a fresh start of the readers).</summary>
    internal static void Reset()
    {
        current = null;
        loaded = false;
    }
}
