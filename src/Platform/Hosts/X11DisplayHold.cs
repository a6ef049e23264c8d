using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// A connection of our own to the X display, held while the native window opens. An X server resets when its last
/// client leaves and refuses new connections for a moment while it does, as a private Xvfb does between two windows
/// of one test run; the native library then opens no window, but goes on into GL all the same. While this
/// connection is open the server has a client and does not reset, so the window's own connection gets through.
/// </summary>
internal sealed class X11DisplayHold : IDisposable
{
    private const int Attempts = 20;
    private static readonly TimeSpan RetryDelay = TimeSpan.FromMilliseconds(50);

    private IntPtr display;

    private X11DisplayHold(IntPtr display) => this.display = display;

    /// <summary>Whether the window opens through an X display here (the native library's environment names one).</summary>
    public static bool Applies =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// Connects to the display the native library will use, trying again for about a second while it refuses;
    /// null when it never answers or the X library is missing.
    /// </summary>
    public static X11DisplayHold? Connect()
    {
        try
        {
            for (int i = 0; i < Attempts; i++)
            {
                if (i > 0) Thread.Sleep(RetryDelay);
                var d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) return new X11DisplayHold(d);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return null;
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    // A null name makes the library read DISPLAY from the native environment, as the window's own connection does.
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
