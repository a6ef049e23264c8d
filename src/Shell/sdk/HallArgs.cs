namespace Shell;

/// <summary>The halls' key=value command-line arguments, read the one way every hall reader shares.</summary>
internal static class HallArgs
{
    /// <summary>Names whose values are secrets: only the name reaches a log line.</summary>
    private static readonly string[] SecretNames = { "key", "pfkey" };

    /// <summary>An argument counts only when splitting it at every "=" gives exactly two parts.</summary>
    public static bool TryPair(string? arg, out string name, out string value)
    {
        name = value = string.Empty;
        if (arg is null) return false;
        int eq = arg.IndexOf('=');
        if (eq < 0 || arg.IndexOf('=', eq + 1) >= 0) return false;
        name = arg[..eq];
        value = arg[(eq + 1)..];
        return true;
    }

    /// <summary>
    /// The argument as a log line may show it: a secret's value is left out, judged by the text before the
    /// first "=", so "key=a=b" (which sets nothing) is hidden too.
    /// </summary>
    public static string Loggable(string? arg)
    {
        if (arg is null) return "Null";
        int eq = arg.IndexOf('=');
        if (eq < 0) return arg;
        var name = arg[..eq];
        return Array.IndexOf(SecretNames, name) >= 0 ? name : arg;
    }
}
