using Platform;

namespace TestSupport;

/// <summary>A theory that opens a real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowHost.HasDisplay())
            Skip = "needs a display: DISPLAY (or WAYLAND_DISPLAY) is unset; ./test.sh runs window tests under Xvfb";
    }
}
