using System.Runtime.InteropServices;

namespace Platform;

/// <summary>Facts about the device that reports carry. On the desktop the model is the setting "device.model", by default the processor kind.</summary>
public static class DeviceInfo
{
    /// <summary>The device model; empty when the device reports none.</summary>
    public static string Model => Settings.Get("device.model", "Desktop " + RuntimeInformation.OSArchitecture);
}
