using System.Text.Json;
using System.Text.Json.Nodes;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Locale;
using DiceHost.Log;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Settings;

/// <summary>
/// The build's settings asset: the server environment, the build number, the connection records
/// of every environment and the log scramble key, plus the debugging switches and the current
/// language derived from them. It ships as the JSON data asset "GameSettings" of the packaged
/// resources; build tooling writes the environment name and build number with
/// <see cref="WriteBuildParams"/>.
/// </summary>
public sealed class GameSettings : Object
{
    public const string ResourceName = "GameSettings";
    public const string LogCommandKey = "GameCommand@LOG";
    public const string FpsCommandKey = "GameCommand@FPS";

    /// <summary>The largest game-server payload accepted when the settings name none (16 MiB).</summary>
    public const int DefaultSocketMaxBodyLength = 16 * 1024 * 1024;

    /// <summary>One engine's settings asset and the language values derived from it (each engine reads its own resources and prefs).</summary>
    private sealed class Loaded
    {
        public readonly object gate = new();
        public volatile GameSettings? settings;
        public string currentLanguageKey = "CURRENT_LANGUAGE_KEY";
        public string? currentLanguage;
        public string? currentLanguageCode;
        public string? currentLanguageConfigName;
    }

    private static Loaded L => EngineLoop.Current.GetService<Loaded>();

    public static string s_currentLanguageKey { get => L.currentLanguageKey; set => L.currentLanguageKey = value; }
    public static string? s_currentLanguage { get => L.currentLanguage; set => L.currentLanguage = value; }
    public static string? s_currentLanguageCode { get => L.currentLanguageCode; set => L.currentLanguageCode = value; }
    public static string? s_currentLanguageConfigName { get => L.currentLanguageConfigName; set => L.currentLanguageConfigName = value; }

    private string _enviromentName = GameEnviromentName.Test;
    private string _customEnviromentName = GameCustomEnviromentName.Public;
    private int _buildNumber;
    private string _logSecretKey = "";
    private string _socketAesKey = "";
    private int _socketMaxBodyLength = DefaultSocketMaxBodyLength;
    private string _cryptographyKey = "";
    private string _contentPublicKey = "";
    private readonly Dictionary<string, GameEnviroment> _enviroments = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sdkSettings = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingReported = new(StringComparer.Ordinal);

    public GameSettings()
    {
        name = ResourceName;
    }

    /// <summary>The settings asset, loaded on first access; defaults (with a warning) when the build has none.</summary>
    public static GameSettings Instance
    {
        get
        {
            Loaded loaded = L;
            GameSettings? settings = loaded.settings;
            if (settings is not null) return settings;
            var problems = new List<(bool error, string text)>();
            lock (loaded.gate)
            {
                if (loaded.settings is not null) return loaded.settings;
                loaded.settings = settings = LoadFromResources(problems);
            }
            // Logged only once the settings are in place: a log listener may read them.
            foreach ((bool error, string text) in problems)
            {
                if (error) LogManager.Error(text);
                else LogManager.Warning(text);
            }
            return settings;
        }
    }

    /// <summary>Forgets the loaded asset and the cached language values, so the next read loads afresh.</summary>
    internal static void Unload()
    {
        // Without an engine (or before its first read) nothing is loaded.
        if (EngineLoop.CurrentOrNull?.FindService<Loaded>() is not { } loaded) return;
        lock (loaded.gate) loaded.settings = null;
        loaded.currentLanguage = null;
        loaded.currentLanguageCode = null;
        loaded.currentLanguageConfigName = null;
    }

    private static GameSettings LoadFromResources(List<(bool error, string text)> problems)
    {
        Object? asset = Resources.Load(ResourceName);
        switch (asset)
        {
            case GameSettings settings:
                return settings;
            case TextAsset text:
                try
                {
                    GameSettings parsed = Parse(text.text, problems);
                    return parsed;
                }
                catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
                {
                    problems.Add((true, "GameSettings cannot be read: " + e.Message));
                    break;
                }
        }
        problems.Add((false, "No GameSettings."));
        return new GameSettings();
    }

    /// <summary>Reads the settings from their JSON form; missing fields keep their defaults.</summary>
    public static GameSettings Parse(string json)
    {
        var problems = new List<(bool error, string text)>();
        GameSettings settings = Parse(json, problems);
        foreach ((bool _, string text) in problems) LogManager.Error(text);
        return settings;
    }

    private static GameSettings Parse(string json, List<(bool error, string text)> problems)
    {
        if (JsonNode.Parse(json) is not JsonObject root) throw new FormatException("the settings are not a JSON object");
        var settings = new GameSettings();
        if (root["_enviromentName"] is JsonValue env) settings._enviromentName = env.GetValue<string>();
        if (root["_customEnviromentName"] is JsonValue custom) settings._customEnviromentName = custom.GetValue<string>();
        if (root["_buildNumber"] is JsonValue build) settings._buildNumber = build.GetValue<int>();
        if (root["LOG_SECRET_KEY"] is JsonValue key) settings._logSecretKey = key.GetValue<string>();
        if (root["SOCKET_AES_KEY"] is JsonValue socketKey) settings._socketAesKey = socketKey.GetValue<string>();
        if (root["SOCKET_MAX_BODY_LENGTH"] is JsonValue maxBody) settings._socketMaxBodyLength = maxBody.GetValue<int>();
        if (root["CRYPTOGRAPHY_KEY"] is JsonValue crypto) settings._cryptographyKey = crypto.GetValue<string>();
        if (root["PLATFORM_SDK"] is JsonObject sdk)
        {
            foreach ((string sdkKey, JsonNode? node) in sdk)
            {
                if (node is JsonValue v && v.TryGetValue(out string? text)) settings._sdkSettings[sdkKey] = text;
                else problems.Add((false, "GameSettings PLATFORM_SDK " + sdkKey + " is not a text."));
            }
        }
        if (root["CONTENT_PUBLIC_KEY"] is JsonValue contentKey) settings._contentPublicKey = contentKey.GetValue<string>();
        if (root["enviroments"] is JsonObject records)
        {
            foreach ((string recordName, JsonNode? node) in records)
            {
                if (!GameConst.EnviromentRecordNames.Contains(recordName, StringComparer.Ordinal))
                {
                    // One stray record (a newer or misspelt name) must not cost the build its other settings.
                    problems.Add((false, "GameSettings skips the unknown enviroment record " + recordName + "."));
                    continue;
                }
                if (node is not JsonObject record) throw new FormatException($"enviroment record {recordName} is not an object");
                settings._enviroments[recordName] = GameEnviroment.FromJson(record);
            }
        }
        if (settings._logSecretKey.Length > 0 && !IsScrambleKey(settings._logSecretKey))
            problems.Add((true, "GameSettings LOG_SECRET_KEY is not 32 lower-case hexadecimal characters."));
        if (settings._socketAesKey.Length > 0 && !IsHexKey(settings._socketAesKey))
            problems.Add((true, "GameSettings SOCKET_AES_KEY is not 32 hexadecimal characters."));
        if (settings._socketMaxBodyLength <= 0)
        {
            problems.Add((true, "GameSettings SOCKET_MAX_BODY_LENGTH is not a positive byte count."));
            settings._socketMaxBodyLength = DefaultSocketMaxBodyLength;
        }
        if (settings._cryptographyKey.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(settings._cryptographyKey) != 32)
            problems.Add((true, "GameSettings CRYPTOGRAPHY_KEY is not 32 bytes of UTF-8."));
        return settings;
    }

    private static bool IsScrambleKey(string key) => key.Length == 32 && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static bool IsHexKey(string key) => key.Length == 32 && key.All(char.IsAsciiHexDigit);

    /// <summary>
    /// Build tooling: writes the environment name and build number into a settings file, keeping
    /// everything else in it. The file is replaced atomically.
    /// </summary>
    public static void WriteBuildParams(string settingsPath, string enviromentName, int buildNumber)
    {
        if (!GameEnviromentName.IsKnown(enviromentName))
            throw new ArgumentException($"'{enviromentName}' is not one of {string.Join(", ", GameEnviromentName.All)}", nameof(enviromentName));
        JsonObject root = File.Exists(settingsPath)
            ? JsonNode.Parse(File.ReadAllText(settingsPath)) as JsonObject ?? throw new FormatException(settingsPath + " is not a JSON object")
            : new JsonObject();
        root["_enviromentName"] = enviromentName;
        root["_buildNumber"] = buildNumber;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(settingsPath));
        if (folder is not null) Directory.CreateDirectory(folder);
        string temp = settingsPath + ".tmp";
        File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temp, settingsPath, overwrite: true);
    }

    // ---- instance fields -------------------------------------------------------------------

    public int GetBuildNumber() => _buildNumber;

    public string EnviromentName
    {
        get => _enviromentName;
        set => _enviromentName = value;
    }

    public string CustomEnviromentName
    {
        get => _customEnviromentName;
        set => _customEnviromentName = value;
    }

    /// <summary>Build tooling: sets the environment name and build number of this settings object.</summary>
    public void SetBuildParamsInEditor(string enviromentName, int buildNumber)
    {
        _enviromentName = enviromentName;
        _buildNumber = buildNumber;
    }

    /// <summary>The log scramble key of this build ("" when the settings lack it).</summary>
    public string LogSecretKey => _logSecretKey;

    /// <summary>The game server's default payload key: 32 hexadecimal characters ("" when the settings lack it).</summary>
    public string SocketAesKey => _socketAesKey;

    /// <summary>The largest payload a game-server frame may announce before the client refuses it.</summary>
    public int SocketMaxBodyLength => _socketMaxBodyLength;
    /// <summary>The AES key of the scripts' encrypted texts ("" when the settings lack it).</summary>
    public string CryptographyKey => _cryptographyKey;

    /// <summary>
    /// A platform SDK's deployment value (SDK keys, app ids, ad units, service endpoints) from the
    /// settings' "PLATFORM_SDK" object; "" when the build has none. Callers never log the value.
    /// </summary>
    public string GetSdkSetting(string name)
    {
        lock (_sdkSettings) return _sdkSettings.TryGetValue(name, out string? v) ? v : "";
    }

    /// <summary>Build tooling and tests: sets one SDK value of this settings object.</summary>
    public void SetSdkSetting(string name, string value)
    {
        lock (_sdkSettings) _sdkSettings[name] = value ?? "";
    }
    /// The public key the server's manifests must be signed with (PEM or base64 of the key info); "" turns the check off,
    /// so servers that publish no signatures still work.
    /// </summary>
    public string ContentPublicKey => _contentPublicKey;

    /// <summary>A copy of the named connection record (a name of <see cref="GameConst.EnviromentRecordNames"/>).</summary>
    public GameEnviroment GetEnviromentRecord(string recordName)
    {
        lock (_enviroments)
        {
            if (_enviroments.TryGetValue(recordName, out GameEnviroment? record)) return record.Clone();
            if (_missingReported.Add(recordName)) LogManager.Warning("GameSettings has no enviroment record " + recordName + ".");
            return new GameEnviroment();
        }
    }

    /// <summary>
    /// Replaces a connection record, for hosts that learn their endpoints at start-up (local
    /// servers on loopback); readers of <see cref="CurrentEnviroment"/> see it from then on.
    /// </summary>
    public void SetEnviromentRecord(string recordName, GameEnviroment record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!GameConst.EnviromentRecordNames.Contains(recordName, StringComparer.Ordinal))
            throw new ArgumentException("unknown enviroment record " + recordName, nameof(recordName));
        lock (_enviroments) _enviroments[recordName] = record.Clone();
    }

    // ---- environment -----------------------------------------------------------------------

    /// <summary>The record selected by the two environment names, evaluated on every read.</summary>
    public static GameEnviroment CurrentEnviroment => Instance.GetEnviromentRecord(CurrentEnviromentRecordName);

    /// <summary>
    /// The name of the record the two environment names select (one of
    /// <see cref="GameConst.EnviromentRecordNames"/>), for hosts that replace it with
    /// <see cref="SetEnviromentRecord"/>.
    /// </summary>
    public static string CurrentEnviromentRecordName
    {
        get
        {
            GameSettings s = Instance;
            return s._enviromentName switch
            {
                GameEnviromentName.Release => nameof(GameConst.ReleaseEnviroment),
                GameEnviromentName.Beta => nameof(GameConst.BetaEnviroment),
                GameEnviromentName.Develop => nameof(GameConst.DevelopEnviroment),
                GameEnviromentName.Custom => s._customEnviromentName switch
                {
                    GameCustomEnviromentName.Array => nameof(GameConst.CustomArrayEnviroment),
                    GameCustomEnviromentName.Corvane => nameof(GameConst.CustomCorvaneEnviroment),
                    GameCustomEnviromentName.Dash => nameof(GameConst.CustomDashEnviroment),
                    GameCustomEnviromentName.Harbor => nameof(GameConst.CustomHarborEnviroment),
                    GameCustomEnviromentName.Zoro => nameof(GameConst.CustomZoroEnviroment),
                    GameCustomEnviromentName.Product => nameof(GameConst.CustomProductEnviroment),
                    GameCustomEnviromentName.Poker => nameof(GameConst.CustomPokerEnviroment),
                    GameCustomEnviromentName.Sorrel => nameof(GameConst.CustomSorrelEnviroment),
                    _ => nameof(GameConst.CustomEnviroment),
                },
                _ => nameof(GameConst.TestEnviroment),
            };
        }
    }

    public static bool SetGameEnviromentName(string enviromentName)
    {
        if (!GameEnviromentName.IsKnown(enviromentName)) return false;
        Instance._enviromentName = enviromentName;
        return true;
    }

    public static bool SetGameCustomEnviromentName(string customEnviromentName)
    {
        if (!GameCustomEnviromentName.IsKnown(customEnviromentName)) return false;
        Instance._customEnviromentName = customEnviromentName;
        return true;
    }

    public static bool IsRelease() => Instance._enviromentName == GameEnviromentName.Release;

    public static bool IsBeta() => Instance._enviromentName == GameEnviromentName.Beta;

    public static bool IsReleaseOrBeta() => IsRelease() || IsBeta();

    public static bool LogEnabled => !IsRelease() || PlayerPrefs.GetInt(LogCommandKey) != 0;

    public static bool FpsEnabled => !IsReleaseOrBeta() || PlayerPrefs.GetInt(FpsCommandKey) != 0;

    public static bool RecordLaunchTimeEnabled => !IsReleaseOrBeta();

    /// <summary>Editor-only switch; a device build always loads real bundles.</summary>
    public static bool SimulateAssetBundleInEditor
    {
        get => false;
        set { }
    }

    /// <summary>Editor-only switch; a device build always measures the real safe area.</summary>
    public static bool SimulateSafeAreaInEditor
    {
        get => false;
        set { }
    }

    /// <summary>A device build never writes its settings back; changes last until the process ends.</summary>
    public static void Save() { }

    // ---- language --------------------------------------------------------------------------

    /// <summary>The player's stored language when set (read afresh each time), else the device's, computed once.</summary>
    public static string CurrentLanguage
    {
        get
        {
            string stored = PlayerPrefs.GetString(s_currentLanguageKey);
            if (!string.IsNullOrEmpty(stored)) return stored;
            return s_currentLanguage ??= SupportedLanguages.GetCurrentLanguage();
        }
        set { }
    }

    public static string CurrentLanguageCode
    {
        get
        {
            if (string.IsNullOrEmpty(s_currentLanguageCode)
                && SupportedLanguages.LanguageCodeMap.TryGetValue(CurrentLanguage, out string? code))
                s_currentLanguageCode = code;
            return s_currentLanguageCode ?? "";
        }
    }

    public static string CurrentLanguageConfigName
    {
        get
        {
            if (string.IsNullOrEmpty(s_currentLanguageConfigName))
                s_currentLanguageConfigName = ToConfigName(CurrentLanguageCode);
            return s_currentLanguageConfigName;
        }
    }

    public static string GetLanguageCode(string language) =>
        SupportedLanguages.LanguageCodeMap.TryGetValue(language, out string? code) ? code : CurrentLanguageCode;

    public static string GetLanguageConfigName(string language) => ToConfigName(GetLanguageCode(language));

    /// <summary>"en-US" → "EnUS": dashes removed, first character upper-cased, the rest as it is.</summary>
    public static string ToConfigName(string languageCode)
    {
        string joined = languageCode.Replace("-", "", StringComparison.Ordinal);
        if (joined.Length == 0) return "";
        return char.ToUpperInvariant(joined[0]) + joined[1..];
    }

    public static string[] GetSupportedLanguageList() => SupportedLanguages.SupportedList.ToArray();

    public static string GetSupportedLanguageCodeJsonString()
    {
        var json = new JsonObject();
        foreach ((string language, string code) in SupportedLanguages.LanguageCodeMap) json[language] = code;
        return json.ToJsonString();
    }

    /// <summary>The user-language type of the device-derived language (the stored choice does not change it).</summary>
    public static int GetCurrentUserLanguageType() => SupportedLanguages.GetCurrentUserLanguageType();

    public static int GetDefaultUserLanguageType() =>
        SupportedLanguages.GetUserLanguageTypeWithCode(SupportedLanguages.GetDefaultLanguageCode());
}
