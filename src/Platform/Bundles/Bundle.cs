namespace Platform;

/// <summary>
/// A loaded bundle: a named set of assets read from our bundle format (<see cref="BundleFormat"/>). The whole
/// bundle is read and validated when it loads; a bad or truncated source loads as null, with a console line.
/// Assets are decoded on first load and the same object is returned afterwards, until the bundle is unloaded.
/// </summary>
public sealed class Bundle
{
    private static readonly List<Bundle> Loaded = [];

    private readonly BundleData data;
    private readonly BundleAsset?[] objects;
    private readonly object gate = new();

    private Bundle(BundleData data)
    {
        this.data = data;
        objects = new BundleAsset?[data.Entries.Length];
    }

    /// <summary>The bundle's own key as the packer wrote it.</summary>
    public string Key => data.Key;

    /// <summary>Names of the bundles this one needs, in load order.</summary>
    public IReadOnlyList<string> Dependencies => data.Dependencies;

    public bool IsUnloaded { get; private set; }

    /// <summary>Asset names in directory order (a name appears once per asset, so twice for two kinds).</summary>
    public string[] AssetNames => data.Entries.Select(e => e.Name).ToArray();

    /// <summary>Every bundle loaded and not yet unloaded.</summary>
    public static IReadOnlyList<Bundle> AllLoaded
    {
        get { lock (Loaded) return Loaded.ToArray(); }
    }

    // ---- loading -------------------------------------------------------------------------------------------

    public static Bundle? LoadFromFile(string path, ulong offset = 0) => Report(OpenFile(path, offset));

    public static BundleLoadRequest LoadFromFileAsync(string path, ulong offset = 0) => new(() => OpenFile(path, offset));

    /// <summary>Loads from a readable, seekable stream whose position 0 is the bundle's first byte.</summary>
    public static Bundle? LoadFromStream(Stream stream, bool leaveOpen = true) => Report(OpenStream(stream, leaveOpen));

    public static BundleLoadRequest LoadFromStreamAsync(Stream stream, bool leaveOpen = true) => new(() => OpenStream(stream, leaveOpen));

    /// <summary>Loads from bytes in memory; the bytes are copied, so the caller may reuse its array.</summary>
    public static Bundle? LoadFromMemory(byte[] bytes) => Report(OpenMemory(bytes, "memory"));

    public static BundleLoadRequest LoadFromMemoryAsync(byte[] bytes)
    {
        var copy = bytes is null ? null : (byte[])bytes.Clone();
        return new(() => OpenMemory(copy, "memory"));
    }

    /// <summary>Unloads every loaded bundle (the engine-wide clear).</summary>
    public static void UnloadAll(bool unloadAllObjects)
    {
        foreach (var b in AllLoaded) b.Unload(unloadAllObjects);
    }

    /// <summary>
    /// Clears the cache of downloaded bundles. Callers write their downloads themselves and this layer keeps no
    /// copies of its own, so there is never anything to clear; the call exists for callers that clear it after an update.
    /// </summary>
    public static bool ClearCache() => true;

    private static Bundle? Report((Bundle? Value, string? Error) r)
    {
        if (r.Error is not null) EngineConsole.Error(r.Error);
        return r.Value;
    }

    private static (Bundle?, string?) OpenFile(string path, ulong offset)
    {
        var where = "file " + path + (offset > 0 ? " at " + offset.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return (null, Fail(where, "no such file"));
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (offset > (ulong)file.Length) return (null, Fail(where, "offset beyond the end of the file"));
            file.Position = (long)offset;
            return Open(ReadBundle(file, file.Length - (long)offset), where);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, Fail(where, e.Message));
        }
    }

    private static (Bundle?, string?) OpenStream(Stream stream, bool leaveOpen)
    {
        const string where = "stream";
        try
        {
            if (stream is null || !stream.CanRead || !stream.CanSeek) return (null, Fail(where, "stream is not readable and seekable"));
            stream.Seek(0, SeekOrigin.Begin);
            return Open(ReadBundle(stream, stream.Length), where);
        }
        catch (Exception e) when (e is IOException or NotSupportedException or ObjectDisposedException)
        {
            return (null, Fail(where, e.Message));
        }
        finally
        {
            if (!leaveOpen) stream?.Dispose();
        }
    }

    private static (Bundle?, string?) OpenMemory(byte[]? bytes, string where) =>
        bytes is null ? (null, Fail(where, "no bytes")) : Open((bytes, null), where);

    private static (Bundle?, string?) Open((byte[]? Bytes, string? Error) read, string where)
    {
        if (read.Bytes is null) return (null, Fail(where, read.Error ?? "unreadable"));
        var data = BundleData.Parse(read.Bytes, out var error);
        if (data is null) return (null, Fail(where, error ?? "invalid"));
        var bundle = new Bundle(data);
        lock (Loaded) Loaded.Add(bundle);
        return (bundle, null);
    }

    private static string Fail(string where, string why) => "bundle load failed (" + where + "): " + why;

    /// <summary>Reads exactly one bundle from the stream's current position, bounded by what is available.</summary>
    private static (byte[]?, string?) ReadBundle(Stream s, long available)
    {
        var prefix = new byte[BundleFormat.PrefixLength];
        if (ReadFully(s, prefix, 0, prefix.Length) < prefix.Length) return (null, "shorter than a bundle header");
        var total = BundleData.ReadTotalLength(prefix, out var error);
        if (total < 0) return (null, error);
        if (total > available) return (null, "truncated: " + available + " of " + total + " bytes");
        var bytes = new byte[total];
        prefix.CopyTo(bytes, 0);
        var rest = (int)total - prefix.Length;
        if (ReadFully(s, bytes, prefix.Length, rest) < rest) return (null, "truncated while reading");
        return (bytes, null);
    }

    private static int ReadFully(Stream s, byte[] buffer, int start, int count)
    {
        var done = 0;
        while (done < count)
        {
            var n = s.Read(buffer, start + done, count - done);
            if (n <= 0) break;
            done += n;
        }
        return done;
    }

    // ---- assets ----------------------------------------------------------------------------------------------

    public bool Contains(string name) => !IsUnloaded && data.Entries.Any(e => e.Name == name);

    /// <summary>The first asset of that name whose type is <paramref name="type"/> or derives from it (any type when null).</summary>
    public BundleAsset? LoadAsset(string name, Type? type = null)
    {
        var (value, error) = Find(name, type);
        if (error is not null) EngineConsole.Error(error);
        return value;
    }

    public T? LoadAsset<T>(string name) where T : BundleAsset => LoadAsset(name, typeof(T)) as T;

    /// <summary>Every asset (of that type, when given) in directory order; assets that fail to decode are left out.</summary>
    public BundleAsset[] LoadAllAssets(Type? type = null)
    {
        var (value, error) = All(type);
        if (error is not null) EngineConsole.Error(error);
        return value;
    }

    public T[] LoadAllAssets<T>() where T : BundleAsset => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    public AssetLoadRequest LoadAssetAsync(string name, Type? type = null) =>
        IsUnloaded ? new AssetLoadRequest([]) : new AssetLoadRequest(() =>
        {
            var (value, error) = Find(name, type);
            return (value is null ? [] : [value], error);
        });

    public AssetLoadRequest LoadAllAssetsAsync(Type? type = null) =>
        IsUnloaded ? new AssetLoadRequest([]) : new AssetLoadRequest(() => All(type));

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> the assets loaded from it are released too.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            if (IsUnloaded) return;
            IsUnloaded = true;
            for (var i = 0; i < objects.Length; i++)
            {
                if (unloadAllLoadedObjects) objects[i]?.MarkUnloaded();
                objects[i] = null;
            }
        }
        lock (Loaded) Loaded.Remove(this);
    }

    private (BundleAsset?, string?) Find(string name, Type? type)
    {
        if (IsUnloaded) return (null, null);
        string? lastError = null;
        for (var i = 0; i < data.Entries.Length; i++)
        {
            var e = data.Entries[i];
            if (e.Name != name || !Matches(e.Kind, type)) continue;
            var (asset, error) = Decode(i);
            if (asset is not null) return (asset, null);
            lastError = error;
        }
        return (null, lastError);
    }

    private (BundleAsset[], string?) All(Type? type)
    {
        if (IsUnloaded) return ([], null);
        var list = new List<BundleAsset>();
        string? lastError = null;
        for (var i = 0; i < data.Entries.Length; i++)
        {
            if (!Matches(data.Entries[i].Kind, type)) continue;
            var (asset, error) = Decode(i);
            if (asset is not null) list.Add(asset);
            else lastError = error;
        }
        return (list.ToArray(), lastError);
    }

    private static bool Matches(AssetKind kind, Type? type) => type is null || type.IsAssignableFrom(ClrType(kind));

    private static Type ClrType(AssetKind kind) => kind switch
    {
        AssetKind.Bytes => typeof(BytesAsset),
        AssetKind.Texture => typeof(TextureAsset),
        AssetKind.Sprite => typeof(SpriteAsset),
        AssetKind.Template => typeof(TemplateAsset),
        AssetKind.Material => typeof(MaterialAsset),
        AssetKind.Shader => typeof(ShaderAsset),
        AssetKind.Mesh => typeof(MeshAsset),
        _ => typeof(AudioAsset),
    };

    private (BundleAsset?, string?) Decode(int index)
    {
        lock (gate)
        {
            if (IsUnloaded) return (null, null);
            if (objects[index] is { } done) return (done, null);
            var entry = data.Entries[index];
            var raw = data.ReadPayload(entry, out var error);
            if (raw is null) return (null, Where(error!));
            try
            {
                BundleAsset? asset = entry.Kind switch
                {
                    AssetKind.Bytes => new BytesAsset(entry.Name, raw),
                    AssetKind.Texture => TextureAsset.FromPng(entry.Name, raw),
                    AssetKind.Sprite => SpriteAsset.Parse(entry.Name, raw, n => FindOwn(n, AssetKind.Texture) as TextureAsset),
                    AssetKind.Template => TemplateAsset.Parse(entry.Name, raw, FindAsset),
                    AssetKind.Material => MaterialAsset.Parse(entry.Name, raw),
                    AssetKind.Shader => ShaderAsset.Parse(entry.Name, raw),
                    AssetKind.Mesh => MeshAsset.Parse(entry.Name, raw),
                    _ => new AudioAsset(entry.Name, raw),
                };
                if (asset is null) return (null, Where("'" + entry.Name + "' is not a valid " + entry.Kind));
                objects[index] = asset;
                return (asset, null);
            }
            catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException)
            {
                return (null, Where("'" + entry.Name + "' is not a valid " + entry.Kind + ": " + e.Message));
            }
        }
    }

    private BundleAsset? FindOwn(string name, AssetKind kind)
    {
        for (var i = 0; i < data.Entries.Length; i++)
            if (data.Entries[i].Name == name && data.Entries[i].Kind == kind)
                return Decode(i).Item1;
        return null;
    }

    /// <summary>An asset a template of this bundle names: its own, else one of a loaded bundle it depends on.</summary>
    private BundleAsset? FindAsset(string name, AssetKind kind)
    {
        if (FindOwn(name, kind) is { } own) return own;
        foreach (var dependency in data.Dependencies)
            foreach (var other in AllLoaded)
                if (other != this && other.Key == dependency && other.FindOwn(name, kind) is { } found) return found;
        return null;
    }

    private string Where(string why) => "bundle " + Key + ": " + why;

    public override string ToString() => "Bundle " + Key;
}
