using System.Globalization;

namespace Framework;

/// <summary>Lenient integer parsing and splitting of texts, and directory chains. Numbers are read invariantly.</summary>
public static class StringExtension
{
    private const NumberStyles Lenient = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public static bool IsNullOrEmpty(this string? s) => string.IsNullOrEmpty(s);

    /// <summary>One integer per piece between separators, empty pieces kept; a piece that is no integer gives 0.</summary>
    public static int[] SplitToIntArray(this string? s, char separator)
    {
        if (s is null) return [];
        var pieces = s.Split(separator);
        var result = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++) result[i] = pieces[i].IntValue();
        return result;
    }

    public static int[][] SplitTo2IntArray(this string? s, char first, char second)
    {
        if (s is null) return [];
        return s.Split(first).Select(piece => piece.SplitToIntArray(second)).ToArray();
    }

    /// <summary>The decimal integer with an optional sign and blanks around it; 0 for anything else or out of range.</summary>
    public static int IntValue(this string? s) =>
        int.TryParse(s, Lenient, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public static long LongValue(this string? s) =>
        long.TryParse(s, Lenient, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>
    /// Makes sure the directory (or, with <paramref name="isFile"/>, the file's folder) exists with all its parents,
    /// outermost first. A file name without a folder needs nothing. The path is used as given: names from outside
    /// must pass the shared path check before they get here. File-system errors reach the caller.
    /// </summary>
    public static void CreateAsDirectory(this string path, bool isFile = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dir = isFile ? Path.GetDirectoryName(path) : path;
        if (string.IsNullOrEmpty(dir) || Directory.Exists(dir)) return;
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dir));
        if (!string.IsNullOrEmpty(parent)) parent.CreateAsDirectory();
        Directory.CreateDirectory(dir);
    }
}
