using Framework;
using Platform;

namespace Shell;

/// <summary>
/// The "res" of a file-list entry as a file key: a name, or a language folder, "/" and a name. Keys become paths,
/// so they pass the one path check first; a key with more parts, or one that fails the check, is refused and
/// logged rather than cut down to something else.
/// </summary>
internal static class ListedRes
{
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
