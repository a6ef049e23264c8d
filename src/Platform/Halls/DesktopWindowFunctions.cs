/*
 * Answers window queries from an in-memory list instead of asking the operating system. The
 * constructor enters one parentless window owned by this process; after that, queries see whatever
 * AddWindow and RemoveWindow have left. A lock guards the list, while the last error is kept per
 * thread outside it.
 */
namespace Platform;

/// <summary>
/// Stands in for the window functions where there are none: a list of top-level windows, the game's own
/// first, which tests may add to and take from.
/// </summary>
public sealed class DesktopWindowFunctions : IWindowFunctions
{
    /// <summary>The handle of the game's own main window.</summary>
    public static readonly IntPtr GameWindow = new(0x1000);

    private readonly List<(IntPtr Handle, IntPtr Parent, uint ProcessId)> windows = new();
    /// <summary>
    /// Static and per thread: instances used on the same thread share the value, and a new thread
    /// starts at 0.
    /// </summary>
    [ThreadStatic] private static uint lastError;

    public DesktopWindowFunctions() => AddWindow(GameWindow, IntPtr.Zero, CurrentProcessId);

    public uint CurrentProcessId => (uint)Environment.ProcessId;

    public void AddWindow(IntPtr handle, IntPtr parent, uint processId)
    {
        lock (windows) windows.Add((handle, parent, processId));
    }

    public void RemoveWindow(IntPtr handle)
    {
        lock (windows) windows.RemoveAll(w => w.Handle == handle);
    }

    public bool IsWindow(IntPtr hWnd)
    {
        lock (windows) return hWnd != IntPtr.Zero && windows.Exists(w => w.Handle == hWnd);
    }

    public bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam)
    {
        ArgumentNullException.ThrowIfNull(lpEnumFunc);
        (IntPtr Handle, IntPtr Parent, uint ProcessId)[] snapshot;
        // Callbacks run on this copy, outside the lock, so they may add or remove windows; the
        // current pass still visits the old list.
        lock (windows) snapshot = windows.ToArray();
        foreach (var w in snapshot)
            if (!lpEnumFunc(w.Handle, lParam)) return false;
        // Only a complete pass clears the error, so a callback that stops the pass leaves behind
        // whatever it set with SetLastError.
        lastError = 0;
        return true;
    }

    public IntPtr GetParent(IntPtr hWnd)
    {
        // An unknown handle yields the default tuple, so its parent is zero, just as for a window
        // without one.
        lock (windows) return windows.Find(w => w.Handle == hWnd).Parent;
    }

    public uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId)
    {
        lock (windows)
        {
            var found = windows.FindIndex(w => w.Handle == hWnd);
            lpdwProcessId = found < 0 ? 0 : windows[found].ProcessId;
            return found < 0 ? 0u : 1u;
        }
    }

    public void SetLastError(uint dwErrCode) => lastError = dwErrCode;

    public uint GetLastError() => lastError;
}
