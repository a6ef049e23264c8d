using System.Globalization;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Platform;

/// <summary>
/// The name of the user's interface language. The runtime's UI culture gives it where the runtime has culture
/// data; the App runs without (no culture libraries loaded), and its UI culture is then the invariant one, so the
/// name is read where the runtime would have read it: the user's interface language on Windows, else the locale
/// variables LC_ALL, LC_MESSAGES and LANG, the first one set.
/// </summary>
internal static class SystemLocale
{
    public static string UiName()
    {
        var name = CultureInfo.CurrentUICulture.Name;
        if (name.Length > 0) return name;
        return OperatingSystem.IsWindows() ? WindowsUiName() : PosixName(Environment.GetEnvironmentVariable);
    }

    /// <summary>"zh_CN.UTF-8@euro" as "zh-CN"; "C", "POSIX" and an unset locale as "" (no language).</summary>
    internal static string PosixName(Func<string, string?> variable)
    {
        string? value = null;
        foreach (var key in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            value = variable(key);
            if (!string.IsNullOrEmpty(value)) break;
        }
        if (string.IsNullOrEmpty(value)) return "";
        int end = value.AsSpan().IndexOfAny('.', '@');
        var name = (end < 0 ? value : value[..end]).Replace('_', '-');
        return name is "C" or "POSIX" ? "" : name;
    }

    [SupportedOSPlatform("windows")]
    private static string WindowsUiName()
    {
        var buffer = new char[LocaleNameMaxLength];
        int length = LCIDToLocaleName(GetUserDefaultUILanguage(), buffer, buffer.Length, 0);
        // The count includes the closing NUL; 0 means the call failed.
        return length > 1 ? new string(buffer, 0, length - 1) : "";
    }

    private const int LocaleNameMaxLength = 85;

    [DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    private static extern int LCIDToLocaleName(uint locale, [Out] char[] name, int size, uint flags);
}
