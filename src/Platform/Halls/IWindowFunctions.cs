namespace Platform;

/// <summary>The operating system's window functions the 360 hall needs, and the calling thread's last error.</summary>
public interface IWindowFunctions
{
    /// <summary>This process's id, as the window functions report process ids.</summary>
    uint CurrentProcessId { get; }

    bool IsWindow(IntPtr hWnd);

    bool EnumWindows(WNDENUMPROC lpEnumFunc, uint lParam);

    IntPtr GetParent(IntPtr hWnd);

    uint GetWindowThreadProcessId(IntPtr hWnd, out uint lpdwProcessId);

    void SetLastError(uint dwErrCode);

    /// <summary>The last error as the latest call left it on this thread.</summary>
    uint GetLastError();
}
