using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The on-disk state of the forced files: the journal "tmpLoaded.conf" of an update in progress, the committed table
/// "force.conf", and the checks that tell whether an earlier update was cut off and which forced files are in place.
/// The update's flow (<see cref="ForceFileList"/>) decides when each is read or written. Main thread only.
/// </summary>
internal static class ForcedFiles
{
    private const string Seg = nameof(ForceFileList);

    /// <summary>Whether an earlier update was cut off: its journal is there, or the forced folder holds a file nothing records.</summary>
    internal static bool WasInterrupted() =>
        File.Exists(PathUtil.ForceFileTmpLoadedPath) || UnrecordedForcedFiles(LoadObject(PathUtil.ForceFileListOutPath)).Any();

    /// <summary>
    /// Whether a listed file needs no download: recorded with its MD5 (or built in), or journalled and still on disk
    /// with that MD5. After a cut-off update the forced copy on disk decides, whatever the records say.
    /// </summary>
    internal static bool InPlace(string res, string md5, ABManager router, bool recovering, JsonData? journal)
    {
        if (recovering && DiskMd5(res) is { } onDisk) return onDisk == md5;
        if (md5 == router.GetForceFileMD5(res)) return true;
        return journal?[res] is { IsValue: true } written && (string)written == md5 && DiskMd5(res) == md5;
    }

    /// <summary>The MD5 of the forced copy of a file; null when there is none or it cannot be read.</summary>
    private static string? DiskMd5(string key)
    {
        try
        {
            var path = PathUtil.GetForceABPath(key);
            return File.Exists(path) ? PathUtil.GetFileMd5(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>
    /// Files of the forced folder that neither the committed list names nor the router counts as local (language
    /// files fetched on demand); temporary files of writes aside.
    /// </summary>
    private static IEnumerable<string> UnrecordedForcedFiles(JsonData committed)
    {
        var root = PathUtil.abforcepath;
        if (!Directory.Exists(root)) yield break;
        var recorded = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (res, _) in committed.Members)
        {
            if (SafePath.IsSafeKey(res)) recorded.Add(Path.GetFullPath(PathUtil.GetForceABPath(res)));
        }
        var router = ABManager.Singleton;
        foreach (var file in Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
        {
            if (file.EndsWith(".tmp", StringComparison.Ordinal) || recorded.Contains(Path.GetFullPath(file))) continue;
            var key = Path.GetRelativePath(root, file).Replace('\\', '/');
            var plain = key.EndsWith(PathUtil.abSuffix, StringComparison.Ordinal) ? key[..^PathUtil.abSuffix.Length] : key;
            if (router.GetLocalVersion(key, null, false) >= 0 || router.GetLocalVersion(plain, null, false) >= 0) continue;
            yield return file;
        }
    }

    /// <summary>Removes the forced files that nothing records, so no file of an update that never committed is served.</summary>
    internal static void RemoveUnrecorded(JsonData committed)
    {
        foreach (var file in UnrecordedForcedFiles(committed).ToList())
        {
            try
            {
                File.Delete(file);
                Debuger.Wrn("ForceFileList: removed a forced file that no committed list names", file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start, which sees it and recovers again.
                Debuger.Err("ForceFileList: cannot remove a forced file that no committed list names", file, e.Message);
            }
        }
    }

    /// <summary>
    /// Writes the journal before the first file of an update is written, so that a crash at any later point leaves it
    /// for the next start to see. False when it is there already; throws when it cannot be written.
    /// </summary>
    internal static bool BeginJournal(string path, JsonData? journal)
    {
        if (File.Exists(path)) return false;
        SavedDocument.Save(path, journal ?? JsonData.NewObject());
        return true;
    }

    /// <summary>
    /// The journal of an interrupted update. An entry that cannot be a file key, or whose MD5 is no text, is dropped
    /// with a log line: it names no file this update wrote, and the commit replaces the journal anyway.
    /// </summary>
    internal static JsonData ReadJournal(string path)
    {
        var journal = LoadObject(path);
        foreach (var (key, md5) in journal.Members.ToList())
        {
            if (!ListedRes.TrySplit(Seg + " journal", key, out _, out _)) journal.Remove(key);
            else if (!md5.IsValue)
            {
                Debuger.Err(Seg + " journal: entry without an MD5 text dropped", key);
                journal.Remove(key);
            }
        }
        return journal;
    }

    /// <summary>The MD5 "force.conf" records for a forced file at its commit; null when none is recorded.</summary>
    internal static string? CommittedMd5(string res) =>
        LoadObject(PathUtil.ForceFileListOutPath)[res] is { IsObject: true } entry && entry["md5"] is { IsValue: true } md5 ? (string)md5 : null;

    /// <summary>Removes a forced file's record from "force.conf" and the router, so that the next update fetches it again.</summary>
    internal static void ForgetCommitted(string res)
    {
        var committed = LoadObject(PathUtil.ForceFileListOutPath);
        if (!committed.Remove(res)) return;
        SavedDocument.Save(PathUtil.ForceFileListOutPath, committed);
        ABManager.Current?.UpdateForceFile();
    }

    /// <summary>A saved document that must be an object; an empty one when it is missing, unreadable or of another kind.</summary>
    internal static JsonData LoadObject(string path)
    {
        if (!File.Exists(path)) return JsonData.NewObject();
        try
        {
            var doc = SavedDocument.Load(path);
            return doc.IsObject ? doc : JsonData.NewObject();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Debuger.Err(e.Message, path);
            return JsonData.NewObject();
        }
    }
}
