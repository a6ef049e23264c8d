using System.Collections;
using System.Text;
using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The disk cache of <see cref="WWWLoader"/>: small responses kept in the folder "x4" of the persistent data folder,
/// one file per URL file name, and the index "x4.x4" (a JSON array of name and version) telling which version each
/// file holds. Main thread only; just the body of a file being stored is written off it.
/// </summary>
internal sealed class WWWCache
{
    public readonly string listName = "x4.x4";
    public readonly long MaxCacheFileSize = 1024 * 1024;
    public readonly long MaxCacheDiskSize = 10 * 1024 * 1024;
    public readonly string cachePath = PathUtil.WWWCachePath;
    private readonly Dictionary<string, string> cacheVersionMap = new(StringComparer.Ordinal);
    // Cache files whose write has not finished: never served, never written twice at once.
    private readonly HashSet<string> writing = new(StringComparer.Ordinal);

    /// <summary>The cache folder was made and its index looked at.</summary>
    public bool Ready { get; private set; }

    /// <summary>The in-memory index: cache file name to version text.</summary>
    public IReadOnlyDictionary<string, string> Index => cacheVersionMap;

    private string IndexPath => cachePath + listName;

    /// <summary>Deletes the index and every indexed file; the folder stays.</summary>
    public void Clear()
    {
        Init();
        TryDelete(IndexPath);
        foreach (var name in cacheVersionMap.Keys) TryDelete(cachePath + name);
        cacheVersionMap.Clear();
    }

    /// <summary>Makes the folder and, while the index in memory is empty, reads it from disk.</summary>
    public void Init()
    {
        try
        {
            Directory.CreateDirectory(cachePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("WWWLoader cache folder", e.Message);
            return;
        }
        Ready = true;
        if (cacheVersionMap.Count > 0 || !File.Exists(IndexPath)) return;
        try
        {
            var index = JsonData.Parse(File.ReadAllText(IndexPath, Encoding.UTF8));
            if (!index.IsArray) return;
            foreach (var entry in index.Elements)
            {
                string name = entry["name"];
                // Names read back from disk become paths of files to delete; only plain file names count.
                if (!IsCacheableName(name)) continue;
                cacheVersionMap[name] = entry["ver"];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            cacheVersionMap.Clear();
        }
    }

    /// <summary>The cache file name of a URL: its last path segment before the first "?"; null when that cannot be a file of the cache.</summary>
    public string? CacheName(string url)
    {
        var path = url;
        var q = path.IndexOf('?');
        if (q >= 0) path = path[..q];
        var name = path[(path.LastIndexOf('/') + 1)..];
        return IsCacheableName(name) ? name : null;
    }

    private bool IsCacheableName(string? name) =>
        SafePath.IsSafeSegment(name) && name != listName && !name!.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file URL of the stored copy of <paramref name="cacheName"/> at <paramref name="version"/>; null when there is none to serve.</summary>
    public string? CopyUrl(string? cacheName, string version)
    {
        if (cacheName is not null && !writing.Contains(cacheName)
            && cacheVersionMap.TryGetValue(cacheName, out var cachedVersion) && cachedVersion == version
            && File.Exists(cachePath + cacheName))
            return new Uri(Path.GetFullPath(cachePath + cacheName)).AbsoluteUri;
        return null;
    }

    /// <summary>Claims <paramref name="cacheName"/> for <see cref="Store"/> when a body of <paramref name="length"/> bytes fits and no write of it runs.</summary>
    public bool BeginStore(string cacheName, long length) => length <= MaxCacheFileSize && writing.Add(cacheName);

    /// <summary>Deletes a stored copy that could not be read; its index entry stays, but a copy is served only while its file exists.</summary>
    public void DeleteCopy(string cacheName) => TryDelete(cachePath + cacheName);

    /// <summary>
    /// Writes the file to a temporary name and renames it, and only then indexes it, so a crash or a failed write
    /// never leaves an index entry that names a partial or stale file. The old entry goes first for the same reason.
    /// Follows <see cref="BeginStore"/>, which claimed the name.
    /// </summary>
    public IEnumerator Store(string cacheName, string version, byte[] data)
    {
        if (cacheVersionMap.Remove(cacheName)) SaveIndex();
        var path = cachePath + cacheName;
        var write = Task.Run(() => AtomicFile.WriteAllBytes(path, data));
        while (!write.IsCompleted) yield return null;
        writing.Remove(cacheName);
        if (write.Exception is { } failure)
        {
            Debuger.Err("WWWLoader 写文件失败 " + failure.GetBaseException().Message);
            yield break;
        }
        cacheVersionMap[cacheName] = version;
        SaveIndex();
        if (cacheVersionMap.Count > MaxCacheDiskSize / MaxCacheFileSize) Clear();
    }

    private void SaveIndex()
    {
        try
        {
            if (cacheVersionMap.Count == 0)
            {
                TryDelete(IndexPath);
                return;
            }
            var index = JsonData.NewArray();
            foreach (var (name, ver) in cacheVersionMap)
            {
                var entry = JsonData.NewObject();
                entry["name"] = name;
                entry["ver"] = ver;
                index.Add(entry);
            }
            AtomicFile.WriteAllText(IndexPath, index.ToJson());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("WWWLoader cache 写文件失败", e.Message);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debuger.Err("WWWLoader 写文件失败 " + e.Message);
        }
    }
}
