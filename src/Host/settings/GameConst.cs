using System.Numerics;

namespace DiceHost.Settings;

/// <summary>
/// The constant tables of the build. Connection records and the log scramble key come from the
/// settings asset (they are deployment configuration); each record read is a fresh copy.
/// </summary>
public static class GameConst
{
    /// <summary>The design resolution of the UI (portrait, width x height).</summary>
    public static readonly Vector2 ReferenceResolution = new(640f, 1140f);

    public static readonly Vector2 WidestResolution = new(720f, 1140f);

    /// <summary>Names of the connection records as they appear in the settings asset.</summary>
    public static readonly IReadOnlyList<string> EnviromentRecordNames =
    [
        nameof(ReleaseEnviroment), nameof(BetaEnviroment), nameof(TestEnviroment), nameof(DevelopEnviroment),
        nameof(CustomEnviroment), nameof(CustomArrayEnviroment), nameof(CustomCorvaneEnviroment),
        nameof(CustomDashEnviroment), nameof(CustomHarborEnviroment), nameof(CustomZoroEnviroment),
        nameof(CustomProductEnviroment), nameof(CustomPokerEnviroment), nameof(CustomSorrelEnviroment),
    ];

    public static GameEnviroment ReleaseEnviroment => Record(nameof(ReleaseEnviroment));
    public static GameEnviroment BetaEnviroment => Record(nameof(BetaEnviroment));
    public static GameEnviroment TestEnviroment => Record(nameof(TestEnviroment));
    public static GameEnviroment DevelopEnviroment => Record(nameof(DevelopEnviroment));

    /// <summary>The custom "Public" record.</summary>
    public static GameEnviroment CustomEnviroment => Record(nameof(CustomEnviroment));

    public static GameEnviroment CustomArrayEnviroment => Record(nameof(CustomArrayEnviroment));
    public static GameEnviroment CustomCorvaneEnviroment => Record(nameof(CustomCorvaneEnviroment));
    public static GameEnviroment CustomDashEnviroment => Record(nameof(CustomDashEnviroment));
    public static GameEnviroment CustomHarborEnviroment => Record(nameof(CustomHarborEnviroment));
    public static GameEnviroment CustomZoroEnviroment => Record(nameof(CustomZoroEnviroment));
    public static GameEnviroment CustomProductEnviroment => Record(nameof(CustomProductEnviroment));
    public static GameEnviroment CustomPokerEnviroment => Record(nameof(CustomPokerEnviroment));
    public static GameEnviroment CustomSorrelEnviroment => Record(nameof(CustomSorrelEnviroment));

    public const string ConfigFolder = "Config";
    public const string ConfigTempFolder = "ConfigTemp";
    public const string ConfigManifestName = "ConfigManifest.txt";

    /// <summary>Name of the remote file that carries the configuration digest.</summary>
    public const string ConfigKey = "config_md5";

    /// <summary>The key that scrambles the log files: 32 lower-case hexadecimal characters from the settings.</summary>
    public static string LOG_SECRET_KEY => GameSettings.Instance.LogSecretKey;

    /// <summary>The key of the scripts' encrypted texts: 32 characters whose UTF-8 bytes form an AES-256 key.</summary>
    public static string CRYPTOGRAPHY_KEY => GameSettings.Instance.CryptographyKey;

    private static GameEnviroment Record(string name) => GameSettings.Instance.GetEnviromentRecord(name);
}
