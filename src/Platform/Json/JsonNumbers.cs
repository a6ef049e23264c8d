using System.Globalization;

namespace Platform;

/// <summary>
/// The text form of numbers and booleans held by document values. Values keep text only; these
/// conversions decide what a number looks like as text, so they must stay identical everywhere
/// (the saved form picks its tags by exact round trips through them).
/// </summary>
public static class JsonNumbers
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static string FormatInt(int value) => value.ToString(Inv);

    public static string FormatLong(long value) => value.ToString(Inv);

    /// <summary>At most 7 significant digits; negative zero is written "0".</summary>
    public static string FormatFloat(float value) => value == 0f ? "0" : value.ToString("G7", Inv);

    /// <summary>At most 15 significant digits; negative zero is written "0".</summary>
    public static string FormatDouble(double value) => value == 0d ? "0" : value.ToString("G15", Inv);

    public static string FormatBool(bool value) => value ? "true" : "false";

    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, Inv, out value);

    public static bool TryParseLong(string? text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, Inv, out value);

    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Inv, out value);

    public static bool TryParseDouble(string? text, out double value) =>
        double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Inv, out value);

    /// <summary>"true" or "false" in any letter case.</summary>
    public static bool TryParseBool(string? text, out bool value) => bool.TryParse(text, out value);

    /// <summary>Reading a text as a boolean: a parsed boolean, else true for any non-empty text.</summary>
    public static bool ReadBool(string? text) =>
        TryParseBool(text, out var b) ? b : !string.IsNullOrEmpty(text);
}
