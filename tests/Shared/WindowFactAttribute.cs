using Platform;

namespace TestSupport;

/// <summary>A test that opens a real window: skipped, saying why, where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!WindowHost.HasDisplay())
            Skip = "needs a display: DISPLAY (or WAYLAND_DISPLAY) is unset; ./test.sh runs window tests under Xvfb";
    }
}
