using System.Globalization;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Platform;

/// <summary>What the host tells the engine about the device it pretends to be.</summary>
public sealed record EngineOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    /// <summary>Writable data folder; a per-user folder when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>Read-only packaged folder; "StreamingAssets" next to the executable when null.</summary>
    public string? StreamingAssetsPath { get; init; }

    public string Version { get; init; } = "1.0.0";
    public string Identifier { get; init; } = "com.dicehost.game";
    public string ProductName { get; init; } = "DiceHost";
    public string CompanyName { get; init; } = "DiceHost";
    public int ScreenWidth { get; init; } = 640;
    public int ScreenHeight { get; init; } = 1140;

    /// <summary>Safe area in pixels, origin bottom left; the whole screen when null.</summary>
    public Rect? SafeArea { get; init; }

    public float Dpi { get; init; } = 320f;

    /// <summary>The simulated OS release: the Android API level, or the iOS major version.</summary>
    public int OsVersion { get; init; } = 34;
    public string DeviceModel { get; init; } = "DiceHost Simulated Phone";
    public string DeviceName { get; init; } = "dicehost-device";
    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;

    /// <summary>The device's locale as a culture name such as "ms-MY"; "" when it reports none.</summary>
    public string Locale { get; init; } = "";
    public NetworkReachability Reachability { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public string GraphicsDeviceName { get; init; } = "Null Renderer";
    public string GraphicsDeviceVendor { get; init; } = "DiceHost";
    public string GraphicsDeviceVersion { get; init; } = "None";
    public float FixedDeltaTime { get; init; } = 0.02f;
    public bool LogToConsole { get; init; }

    /// <summary>
    /// These options for a device set to <paramref name="locale"/> (a culture name): the locale, and
    /// the device language named by its language part (Unknown when the engine has no such name; an
    /// empty locale keeps the device language as it is).
    /// </summary>
    public EngineOptions WithLocale(string locale) =>
        string.IsNullOrEmpty(locale) ? this with { Locale = "" } : this with { Locale = locale, SystemLanguage = LanguageOf(locale) };

    private static SystemLanguage LanguageOf(string locale)
    {
        CultureInfo culture;
        try
        {
            culture = CultureInfo.GetCultureInfo(locale);
        }
        catch (CultureNotFoundException)
        {
            return SystemLanguage.Unknown;
        }
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            string name = culture.Name;
            bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
            return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
        }
        if (culture.TwoLetterISOLanguageName is "nb" or "nn" or "no") return SystemLanguage.Norwegian;
        CultureInfo neutral = culture.IsNeutralCulture ? culture : culture.Parent;
        string english = neutral.EnglishName;
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        if (paren >= 0) english = english[..paren];
        return Enum.TryParse(english, ignoreCase: false, out SystemLanguage language) && language != SystemLanguage.Unknown
            ? language : SystemLanguage.Unknown;
    }

    /// <summary>
    /// Makes an engine that pretends to be this device: the options become its service (read by
    /// Application, Screen, SystemInfo), its fixed step is set and its data folder made.
    /// </summary>
    public EngineLoop CreateLoop(IClock? clock = null)
    {
        var loop = new EngineLoop(clock);
        loop.SetService(this);
        loop.time.fixedDeltaTime = System.Math.Max(FixedDeltaTime, 0.0001f);
        if (LogToConsole) ConsoleLog.Start(loop);
        Application.StateOf(loop);
        return loop;
    }
}
