using System.Runtime.InteropServices;

namespace DiceHost.Engine.Platform;

/// <summary>Facts about the device: the simulated phone's identity, the real machine's resources.</summary>
public static class SystemInfo
{
    private static string? s_uniqueId;
    private static EngineOptions s_options = new();

    public static string deviceModel => s_options.DeviceModel;
    public static string deviceName => s_options.DeviceName;
    public static DeviceType deviceType => Application.isMobilePlatform ? DeviceType.Handheld : DeviceType.Desktop;

    public static string operatingSystem => Application.platform switch
    {
        RuntimePlatform.Android => $"Android OS {AndroidRelease(s_options.OsVersion)} / API-{s_options.OsVersion}",
        RuntimePlatform.IPhonePlayer => $"iOS {s_options.OsVersion}.0",
        _ => RuntimeInformation.OSDescription,
    };

    /// <summary>The Android API level or iOS major version of the simulated device.</summary>
    public static int osVersion => s_options.OsVersion;

    private static string AndroidRelease(int api) => api switch
    {
        >= 35 => "15", 34 => "14", 33 => "13", 31 or 32 => "12", 30 => "11", 29 => "10", 28 => "9", 27 => "8.1", 26 => "8.0",
        25 => "7.1", 24 => "7.0", _ => "6.0",
    };

    public static string operatingSystemFamily => Application.isMobilePlatform ? "Other" : "Linux";
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static int processorCount => Environment.ProcessorCount;
    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();
    public static int processorFrequency => 0;
    public static string graphicsDeviceName => s_options.GraphicsDeviceName;
    public static string graphicsDeviceVendor => s_options.GraphicsDeviceVendor;
    public static string graphicsDeviceVersion => s_options.GraphicsDeviceVersion;
    public static int graphicsDeviceID => 0;
    public static int graphicsDeviceVendorID => 0;
    public static int graphicsMemorySize => 512;
    public static int graphicsShaderLevel => 30;
    public static bool supportsVibration => Application.isMobilePlatform;
    public static bool supportsAccelerometer => Application.isMobilePlatform;

    /// <summary>A stable identifier of this installation (kept in the data folder).</summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            if (s_uniqueId is not null) return s_uniqueId;
            string path = Path.Combine(Application.persistentDataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    string stored = File.ReadAllText(path).Trim();
                    if (stored.Length == 32) return s_uniqueId = stored;
                }
                s_uniqueId = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, s_uniqueId);
            }
            catch (IOException)
            {
                s_uniqueId ??= Guid.NewGuid().ToString("N");
            }
            return s_uniqueId;
        }
    }

    internal static void Configure(EngineOptions o)
    {
        s_options = o;
        s_uniqueId = null;
    }

    /// <summary>The window host reports the real GL renderer once it has a context.</summary>
    public static void SetGraphicsDevice(string name, string vendor, string version) =>
        s_options = s_options with { GraphicsDeviceName = name, GraphicsDeviceVendor = vendor, GraphicsDeviceVersion = version };
}
