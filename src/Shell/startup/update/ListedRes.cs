using Framework;
using Platform;

namespace Shell;

/// <summary>
/// Entries of the forced, background and language file lists. The "res" of an entry is a file key: a name, or a
/// language folder, "/" and a name. Keys become paths, so they pass the one path check first; a key with more
/// parts, or one that fails the check, is refused and logged rather than cut down to something else.
/// </summary>
internal static class ListedRes
{
    /// <summary>Bytes a file may exceed its listed size by before its download is cut off (setting "forceFile.sizeAllowance", 4096).</summary>
    public static long SizeAllowance => Math.Max(0, Settings.GetLong("forceFile.sizeAllowance", 4096));

    /// <summary>Largest file accepted when the list gives no size (setting "forceFile.maxFileBytes", 2 GiB).</summary>
    public static long MaxFileBytes => Math.Max(1, Settings.GetLong("forceFile.maxFileBytes", 2L * 1024 * 1024 * 1024));

    /// <summary>The body bound of a listed file: its size and the allowance, or <see cref="MaxFileBytes"/> when the size is unknown.</summary>
    public static long MaxBytes(FileEntry entry) => entry.size > 0 ? entry.size + SizeAllowance : MaxFileBytes;

    /// <summary>
    /// One list entry as a file: null (logged under <paramref name="owner"/>) when it is not an object, when "res",
    /// "md5" or "size" is an object or array, or when "res" cannot be a file key. A negative or absent size counts
    /// as unknown (0); an absent MD5 stays null.
    /// </summary>
    public static FileEntry? Read(string owner, JsonData? item)
    {
        var res = item?["res"];
        var md5 = item?["md5"];
        var size = item?["size"];
        if (item is not { IsObject: true } || res is not { IsValue: true } || !IsValueOrAbsent(md5) || !IsValueOrAbsent(size))
        {
            Debuger.Err(owner + ": entry with \"res\", \"md5\" or \"size\" of the wrong kind dropped", item?.ToJson());
            return null;
        }
        if (!TrySplit(owner, res, out var folder, out var name)) return null;
        return new FileEntry
        {
            folder = folder,
            resName = name,
            md5 = md5 is { IsValue: true } ? md5.Text : null,
            version = item["ver"],
            priority = item["level"],
            size = Math.Max(0, (long)size),
        };
    }

    private static bool IsValueOrAbsent(JsonData? value) => value is null or { Type: JsonType.None or JsonType.Value };

    /// <summary>Splits <paramref name="res"/>; false (logged under <paramref name="owner"/>) when it cannot be a file key.</summary>
    public static bool TrySplit(string owner, string? res, out string? folder, out string name)
    {
        folder = null;
        name = res ?? string.Empty;
        if (!SafePath.IsSafeKey(res))
        {
            Debuger.Err(owner + ": file name refused", res);
            return false;
        }
        var parts = res!.Split('/');
        if (parts.Length > 2)
        {
            Debuger.Err(owner + ": file name with more than a language folder refused", res);
            return false;
        }
        if (parts.Length == 2)
        {
            folder = parts[0];
            name = parts[1];
        }
        return true;
    }

    /// <summary>
    /// Downloaded code (the game-logic assembly, script files) is taken only from https or from this machine: the
    /// list's MD5 is the only check there is, and it is worth nothing over a connection anyone can rewrite.
    /// </summary>
    public static bool IsCode(string name) =>
        name == PathUtil.DllScriptBundleName || name == PathUtil.LuaScriptsBundleName
        || name.EndsWith(PathUtil.UpdateLuaSuffix, StringComparison.Ordinal);

    public static bool IsTrustedCodeSource(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && WebRequest.IsAllowedUrl(uri, developmentHttp: false);
}
