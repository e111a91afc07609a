using System.Runtime.InteropServices;

namespace Kiln;

/// <summary>
/// Texts about the device. When the application presents itself as Android, the operating-system text
/// has the Android form ("Android OS 13 / API-33 (...)") with the real system in brackets; both texts can
/// be set to stand in for another device.
/// </summary>
public static class SystemInfo
{
    private static string? sDeviceModel;
    private static string? sOperatingSystem;

    public static string DeviceModel
    {
        get => sDeviceModel ?? DefaultDeviceModel();
        set => sDeviceModel = value;
    }

    public static string DeviceName => Environment.MachineName;

    public static string OperatingSystem
    {
        get => sOperatingSystem ?? DefaultOperatingSystem();
        set => sOperatingSystem = value;
    }

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>Physical memory in megabytes as the runtime sees it.</summary>
    public static int SystemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    public static string DeviceUniqueIdentifier => Environment.MachineName + "-" + Environment.UserName;

    internal static void ResetState()
    {
        sDeviceModel = null;
        sOperatingSystem = null;
    }

    private static string DefaultOperatingSystem()
    {
        string real = RuntimeInformation.OSDescription.Trim();
        return Application.Platform switch
        {
            RuntimePlatform.Android => "Android OS 13 / API-33 (" + real + ")",
            RuntimePlatform.IPhonePlayer => "iOS 16.0 (" + real + ")",
            _ => real,
        };
    }

    private static string DefaultDeviceModel()
    {
        try
        {
            const string dmi = "/sys/devices/virtual/dmi/id/";
            if (File.Exists(dmi + "product_name"))
            {
                string vendor = File.Exists(dmi + "sys_vendor") ? File.ReadAllText(dmi + "sys_vendor").Trim() : string.Empty;
                string product = File.ReadAllText(dmi + "product_name").Trim();
                string model = (vendor + " " + product).Trim();
                if (model.Length > 0) return model;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "Desktop " + RuntimeInformation.OSArchitecture;
    }
}
