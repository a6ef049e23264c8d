using Platform;

namespace TestSupport;

/// <summary>A test that opens a real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>Why window tests are skipped here, or null where there is a display.</summary>
    internal static string? SkipReason => WindowHost.HasDisplay()
        ? null
        : "needs a display: DISPLAY (or WAYLAND_DISPLAY) is unset; ./test.sh runs window tests under Xvfb";

    public WindowFactAttribute() => Skip = SkipReason;
}
