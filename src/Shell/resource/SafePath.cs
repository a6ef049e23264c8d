namespace Shell;

/// <summary>
/// The one check for names from outside (file lists, documents, servers) that become paths.
/// A file key is a name or language/name (folders allowed): every "/"-separated segment is
/// non-empty, not "." or "..", holds no "\", ":", NUL or control character, and the key is not
/// rooted; the resulting full path must stay under its root. Callers log and skip a failing entry.
/// </summary>
public static class SafePath
{
    public static bool IsSafeSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment) || segment == "." || segment == "..") return false;
        foreach (char c in segment)
        {
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        return true;
    }

    public static bool IsSafeKey(string? key)
    {
        if (string.IsNullOrEmpty(key) || Path.IsPathRooted(key)) return false;
        foreach (var segment in key.Split('/'))
        {
            if (!IsSafeSegment(segment)) return false;
        }
        return true;
    }

    /// <summary>True when <paramref name="fullPath"/> resolves to a place strictly inside <paramref name="root"/>.</summary>
    public static bool IsUnder(string root, string fullPath)
    {
        var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var p = Path.GetFullPath(fullPath);
        return p.Length > r.Length && p.StartsWith(r, StringComparison.Ordinal);
    }

    /// <summary>root + "/" + key when the key passes the check and the result stays under root.</summary>
    public static bool TryCombine(string root, string? key, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(root) || !IsSafeKey(key)) return false;
        var candidate = root.EndsWith('/') ? root + key : root + "/" + key;
        if (!IsUnder(root, candidate)) return false;
        path = candidate;
        return true;
    }
}
