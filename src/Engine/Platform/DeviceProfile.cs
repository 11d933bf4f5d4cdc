using DiceHost.Engine.Math;

namespace DiceHost.Engine.Platform;

/// <summary>
/// A simulated phone or tablet: platform, screen, the safe area its OS reports (origin bottom-left,
/// null when the OS reports none) and OS release. Chosen with the App's --device-profile flag.
/// </summary>
public sealed record DeviceProfile(string Name, RuntimePlatform Platform, int Width, int Height, Rect? SafeArea, int OsVersion,
    float Dpi, string Model)
{
    public static readonly DeviceProfile Default = new("phone", RuntimePlatform.Android, 640, 1140, null, 34, 320f, "DiceHost Simulated Phone");

    public static readonly IReadOnlyList<DeviceProfile> All =
    [
        Default,
        new("android8-1080x1920", RuntimePlatform.Android, 1080, 1920, null, 26, 480f, "DiceHost Phone 8"),
        new("android8-1080x2340", RuntimePlatform.Android, 1080, 2340, null, 26, 480f, "DiceHost Tall Phone 8"),
        // Android 10 with a top cut-out only: the reported safe area starts at the origin.
        new("android10-1080x2340", RuntimePlatform.Android, 1080, 2340, new Rect(0, 0, 1080, 2260), 29, 480f, "DiceHost Tall Phone 10"),
        new("iphone-1242x2688", RuntimePlatform.IPhonePlayer, 1242, 2688, new Rect(0, 102, 1242, 2454), 17, 458f, "DiceHost Notch Phone"),
        new("tablet-1536x2048", RuntimePlatform.Android, 1536, 2048, null, 33, 264f, "DiceHost Tablet"),
        new("desktop", RuntimePlatform.LinuxPlayer, 640, 1140, null, 0, 96f, "DiceHost Desktop"),
    ];

    public static DeviceProfile? Find(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Options for this device on top of <paramref name="baseOptions"/> (paths, version and the rest kept).</summary>
    public EngineOptions Apply(EngineOptions baseOptions) => baseOptions with
    {
        Platform = Platform,
        ScreenWidth = Width,
        ScreenHeight = Height,
        SafeArea = SafeArea,
        OsVersion = OsVersion,
        Dpi = Dpi,
        DeviceModel = Model,
    };
}
