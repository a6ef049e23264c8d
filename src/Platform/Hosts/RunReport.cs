using System.Diagnostics;
using System.Globalization;

namespace Platform;

/// <summary>
/// The figures of a window run that the window-run benchmark compares with a bare window (bench/BareWindow
/// prints them the same way): the time from the process's start to the end of its first frame, and the peak
/// resident memory at the end of the run. Printed only when the setting "window.report" (SHELL_WINDOW_REPORT)
/// is on.
/// </summary>
internal static class RunReport
{
    public static void FirstFrame() => Moment("first frame");

    /// <summary>A step on the way to the first frame ("window open", "scene set up"), to see where the time goes.</summary>
    public static void Moment(string what)
    {
        var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"report: {what} {since.TotalMilliseconds:F0} ms after the process started"));
    }

    public static void PeakMemory(int frames)
    {
        // VmHWM: the most resident memory the process has had, in kB.
        long kb = -1;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    kb = long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"report: peak memory {kb / 1024.0:F1} MiB over {frames} frames"));
        var gc = GC.GetGCMemoryInfo();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"report: managed heap {gc.HeapSizeBytes / 1048576.0:F1} MiB, committed {gc.TotalCommittedBytes / 1048576.0:F1} MiB, allocated {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MiB, collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}"));
    }
}
