using DiceHost.Settings;
using DiceHost.Boot;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Locale;

namespace DiceHost.Host.Tests.Boot;

/// <summary>
/// A headless engine over throw-away data and packaged folders, with the settings asset written
/// where the packaged resources are read from and every engine log line captured.
/// </summary>
internal sealed class BootTestHost : IDisposable
{
    private readonly EngineOptions _options;

    public BootTestHost(string? settingsJson = null, SystemLanguage language = SystemLanguage.English,
        RuntimePlatform platform = RuntimePlatform.Android, float frameDelta = 1f / 60f)
    {
        Root = Path.Combine(Path.GetTempPath(), "dicehost-test-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        StreamingDir = Path.Combine(Root, "packaged");
        Directory.CreateDirectory(Path.Combine(StreamingDir, "Resources"));
        if (settingsJson is not null) File.WriteAllText(Path.Combine(StreamingDir, "Resources", "GameSettings.json"), settingsJson);
        _options = new EngineOptions { DataDir = DataDir, StreamingAssetsPath = StreamingDir, SystemLanguage = language, Platform = platform };
        FrameDelta = frameDelta;
        Host = Start();
    }

    public string Root { get; }
    public string DataDir { get; }
    public string StreamingDir { get; }
    public float FrameDelta { get; }
    public HeadlessHost Host { get; private set; }
    public List<(LogType type, string text)> Logs { get; } = new();

    public IEnumerable<string> LogTexts => Logs.Select(l => l.text);

    /// <summary>Ends this "process" and starts a new one over the same folders.</summary>
    public void Reboot()
    {
        Host.Dispose();
        Host = Start();
    }

    private HeadlessHost Start()
    {
        var host = new HeadlessHost(_options, FrameDelta);
        GameSettings.Unload();
        SupportedLanguages.ResourcesConfigLanguageSource = () => "";
        SupportedLanguages.CountryCodeSource = () => "";
        Application.logMessageReceivedThreaded += (text, _, type) =>
        {
            lock (Logs) Logs.Add((type, text));
        };
        return host;
    }

    public void Dispose()
    {
        // Unloaded while this engine is still the current one: once it is gone, "the current
        // engine" may be another test's.
        GameSettings.Unload();
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp clean-up.
        }
    }

    /// <summary>A settings document whose every record names itself in socketAddress.</summary>
    public static string SettingsJson(string enviromentName = "Test", string customName = "Public", int buildNumber = 0,
        string key = "0123456789abcdef0123456789abcdef")
    {
        var records = string.Join(",", GameConst.EnviromentRecordNames.Select((n, i) =>
            $"\"{n}\":{{\"httpUrl\":[\"http://127.0.0.1:{9000 + i}/a\",\"http://127.0.0.1:{9000 + i}/b\"],\"reportUrl\":\"http://127.0.0.1:{9000 + i}\",\"socketAddress\":\"{n}\",\"socketPort\":{8000 + i}}}"));
        return $"{{\"_enviromentName\":\"{enviromentName}\",\"_customEnviromentName\":\"{customName}\",\"_buildNumber\":{buildNumber},\"LOG_SECRET_KEY\":\"{key}\",\"enviroments\":{{{records}}}}}";
    }
}
