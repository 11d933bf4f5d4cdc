/*
 * Answers device questions from two sources: the engine's options give the simulated model, OS
 * version and graphics names, while memory, processor count and architecture come from the running
 * machine. One State per engine, created on first use, holds the options and the cached id.
 * SetGraphicsDevice puts a changed copy of the options there, so later reads here see the new
 * names while the options object it was copied from stays as it was.
 */
using System.Runtime.InteropServices;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Platform;

/// <summary>Facts about the device: the simulated phone's identity, the real machine's resources.</summary>
public static class SystemInfo
{
    // Per engine: the options (the window host replaces the graphics fields) and the stored id.
    private sealed class State
    {
        /// <summary>
        /// Filled by the initializer in S before the state is handed out.
        /// </summary>
        public EngineOptions options = null!;
        public string? uniqueId;
    }

    private static State S => EngineLoop.Current.GetService(static e => new State { options = e.GetService<EngineOptions>() });

    private static EngineOptions Options => S.options;

    public static string deviceModel => Options.DeviceModel;
    public static string deviceName => Options.DeviceName;
    public static DeviceType deviceType => Application.isMobilePlatform ? DeviceType.Handheld : DeviceType.Desktop;

    public static string operatingSystem => Application.platform switch
    {
        RuntimePlatform.Android => $"Android OS {AndroidRelease(Options.OsVersion)} / API-{Options.OsVersion}",
        RuntimePlatform.IPhonePlayer => $"iOS {Options.OsVersion}.0",
        _ => RuntimeInformation.OSDescription,
    };

    /// <summary>The Android API level or iOS major version of the simulated device.</summary>
    public static int osVersion => Options.OsVersion;

    /// <summary>
    /// API 32 gives "12", so operatingSystem reads "Android OS 12 / API-32"; 36 gives "15", and
    /// levels below 24 give "6.0".
    /// </summary>
    private static string AndroidRelease(int api) => api switch
    {
        >= 35 => "15", 34 => "14", 33 => "13", 31 or 32 => "12", 30 => "11", 29 => "10", 28 => "9", 27 => "8.1", 26 => "8.0",
        25 => "7.1", 24 => "7.0", _ => "6.0",
    };

    public static string operatingSystemFamily => Application.isMobilePlatform ? "Other" : "Linux";
    /// <summary>
    /// Divides as long before the cast: 8,589,934,592 bytes give 8192. A memory limit on the
    /// process can lower the figure.
    /// </summary>
    public static int systemMemorySize => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public static int processorCount => Environment.ProcessorCount;
    public static string processorType => RuntimeInformation.ProcessArchitecture.ToString();
    public static int processorFrequency => 0;
    public static string graphicsDeviceName => Options.GraphicsDeviceName;
    public static string graphicsDeviceVendor => Options.GraphicsDeviceVendor;
    public static string graphicsDeviceVersion => Options.GraphicsDeviceVersion;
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
            State st = S;
            if (st.uniqueId is not null) return st.uniqueId;
            string path = Path.Combine(Application.persistentDataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    string stored = File.ReadAllText(path).Trim();
                    // Accepts just the length that the "N" format writes; text of another length
                    // falls through and is overwritten with a new id.
                    if (stored.Length == 32) return st.uniqueId = stored;
                }
                // Cached before the write, so a failed write still leaves this engine with one id.
                st.uniqueId = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, st.uniqueId);
            }
            catch (IOException)
            {
                // Keeps an id made before a failed write and makes one if the read failed; it then
                // lasts in memory for this engine.
                st.uniqueId ??= Guid.NewGuid().ToString("N");
            }
            return st.uniqueId;
        }
    }

    /// <summary>The window host reports the real GL renderer once it has a context.</summary>
    public static void SetGraphicsDevice(string name, string vendor, string version) =>
        S.options = S.options with { GraphicsDeviceName = name, GraphicsDeviceVendor = vendor, GraphicsDeviceVersion = version };
}
