using System.Runtime.InteropServices;

namespace Platform;

/// <summary>
/// Settings of the C library's allocator for the window's process. Decoded pictures, glyph images and the
/// software renderer's texture copies are large native blocks that are freed soon after they are made. By
/// default the allocator raises its threshold for mapping blocks apart each time such a block is freed, after
/// which the next ones come from the main heap and their memory stays with the process once they are freed.
/// A fixed threshold keeps them mapped apart, so freeing them gives the memory back.
/// </summary>
internal static class NativeHeap
{
    private const int MmapThresholdOption = -3;
    private const int TrimThresholdOption = -1;
    private const int Threshold = 128 * 1024;

    /// <summary>Fixes the allocator's thresholds (glibc on Linux only); false where it does not apply.</summary>
    public static bool KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return Mallopt(MmapThresholdOption, Threshold) == 1 & Mallopt(TrimThresholdOption, Threshold) == 1;
        }
        // Another C library without mallopt: its defaults stay.
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int Mallopt(int option, int value);
}
