using System.Text;

namespace Platform;

/// <summary>
/// Built-in resources under <see cref="AppInfo.BuiltInPath"/>, by relative path: the exact path, else the path
/// with one of the usual extensions. Every read returns a fresh array; a missing resource gives null.
/// </summary>
public static class BuiltIn
{
    private static readonly string[] Extensions = { ".bytes", ".txt", ".json", ".png", ".jpg", ".ttf", ".otf", ".xml", ".csv" };

    public static byte[]? LoadBytes(string path)
    {
        var file = Locate(path);
        if (file is null) return null;
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning("built-in resource " + path + " unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The resource as a read-only stream, for readers that need only part of a large one; null when it is
    /// missing or cannot be opened. The caller disposes it.
    /// </summary>
    public static Stream? Open(string path)
    {
        var file = Locate(path);
        if (file is null) return null;
        try
        {
            return new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning("built-in resource " + path + " unreadable: " + e.Message);
            return null;
        }
    }

    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path);
        if (bytes is null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Encoding.UTF8.GetString(span);
    }

    /// <summary>The file that holds the resource, or null; paths that leave the built-in folder find nothing.</summary>
    public static string? Locate(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0')) return null;
        var root = AppInfo.BuiltInPath;
        var relative = path.Replace('\\', '/').TrimStart('/');
        if (relative.Length == 0 || Path.IsPathRooted(relative)) return null;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        if (File.Exists(full)) return full;
        foreach (var ext in Extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }
}
