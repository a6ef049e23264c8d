/*
 * Passes window queries straight to the system and adapts only the enumeration, whose callback
 * type differs from the native one. The last error takes two routes: SetLastError writes the
 * system's own value, while GetLastError reads the copy the runtime saved after the latest import
 * marked to save it, which here is EnumWindows.
 */
using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Platform;

/// <summary>The window functions of user32 and kernel32 through P/Invoke (Windows only).</summary>
[SupportedOSPlatform("windows")]
public sealed class NativeWindowFunctions : IWindowFunctions
{
    /// <summary>
    /// The native callback takes a pointer-sized value, so WNDENUMPROC with its 32-bit uint is
    /// wrapped in this type rather than passed directly.
    /// </summary>
    private delegate bool EnumProc(IntPtr hWnd, IntPtr lParam);

    public uint CurrentProcessId => (uint)Environment.ProcessId;

    public bool IsWindow(IntPtr hWnd) => NativeIsWindow(hWnd);

    public bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam)
    {
        ArgumentNullException.ThrowIfNull(lpEnumFunc);
        // The value travels pointer-sized, as the system passes it.
        EnumProc proc = (hWnd, value) => lpEnumFunc(hWnd, unchecked((uint)value.ToInt64()));
        // In a 64-bit process the value is zero-extended, and the wrapper takes the low 32 bits
        // back: 0x80000000 returns as 0x80000000.
        var result = NativeEnumWindows(proc, new IntPtr(lParam));
        // Native code holds only a function pointer, which the collector cannot see, so the
        // delegate must stay reachable until the enumeration ends.
        GC.KeepAlive(proc);
        return result;
    }

    public IntPtr GetParent(IntPtr hWnd) => NativeGetParent(hWnd);

    public uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId) => NativeGetWindowThreadProcessId(hWnd, out lpdwProcessId);

    public void SetLastError(uint dwErrCode) => NativeSetLastError(dwErrCode);

    public uint GetLastError() => unchecked((uint)Marshal.GetLastPInvokeError());

    [DllImport("user32.dll", EntryPoint = "IsWindow")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool NativeIsWindow(IntPtr hWnd);

    /// <summary>
    /// Saving the error right after the call keeps later runtime work from overwriting it,
    /// including a value the callback set before stopping.
    /// </summary>
    [DllImport("user32.dll", EntryPoint = "EnumWindows", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool NativeEnumWindows(EnumProc lpEnumFunc, IntPtr lParam);

    [DllImport("user32.dll", EntryPoint = "GetParent")]
    private static extern IntPtr NativeGetParent(IntPtr hWnd);

    [DllImport("user32.dll", EntryPoint = "GetWindowThreadProcessId")]
    private static extern uint NativeGetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId);

    [DllImport("kernel32.dll", EntryPoint = "SetLastError")]
    private static extern void NativeSetLastError(uint dwErrCode);
}
