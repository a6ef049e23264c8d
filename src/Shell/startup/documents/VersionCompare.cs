using Platform;

namespace Shell;

/// <summary>Dotted version texts for the game logic: comparison part by part, and the sum of the parts.</summary>
public static class VersionCompare
{
    /// <summary>1, 0 or -1 over the parts both texts have; an empty text is the lower one, two empty texts are equal.</summary>
    public static int CompareVersion(string? first, string? second)
    {
        bool noFirst = string.IsNullOrEmpty(first), noSecond = string.IsNullOrEmpty(second);
        if (noFirst && noSecond) return 0;
        if (noSecond) return 1;
        if (noFirst) return -1;
        var a = first!.Split('.');
        var b = second!.Split('.');
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            int x = Part(a[i]), y = Part(b[i]);
            if (x > y) return 1;
            if (x < y) return -1;
        }
        return 0;
    }

    /// <summary>The sum of the integer values of the parts (1.2.3 gives 6); a part that is no integer counts 0.</summary>
    public static int ConvertToIntVersion(string? version)
    {
        if (string.IsNullOrEmpty(version)) return 0;
        int sum = 0;
        foreach (var part in version.Split('.')) sum += Part(part);
        return sum;
    }

    private static int Part(string text) => JsonNumbers.TryParseInt(text, out var n) ? n : 0;
}
