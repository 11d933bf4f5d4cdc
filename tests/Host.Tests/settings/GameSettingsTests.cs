/*
 * Checks how GameSettings loads its JSON asset, picks a server environment, derives the log and
 * FPS switches, and resolves the language. Each test first builds a BootTestHost, usually with a
 * settings text, then reads through the static GameSettings and GameConst members and inspects the
 * captured logs. Because the settings instance and the language code are cached statically while
 * PlayerPrefs is read afresh, the order of writes and first reads matters in many tests. The last
 * groups cover the build-time writer, the shipped asset and the language tables.
 */
using System.Text.Json.Nodes;
using DiceHost.Settings;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Host.Tests.Boot;
using DiceHost.Engine.Platform;

namespace DiceHost.Host.Tests.Settings;

public sealed class GameSettingsTests
{
    /// <summary>
    /// Names are matched with exact case. An unknown environment such as "release" or "Staging"
    /// falls back to Test, an unknown custom name falls back to the plain Custom record, and the
    /// custom name counts only when the environment is Custom: Test with Array still gives
    /// TestEnviroment.
    /// </summary>
    [Theory]
    [InlineData("Release", "Public", "ReleaseEnviroment")]
    [InlineData("Beta", "Public", "BetaEnviroment")]
    [InlineData("Test", "Array", "TestEnviroment")]
    [InlineData("Develop", "Public", "DevelopEnviroment")]
    [InlineData("release", "Public", "TestEnviroment")]
    [InlineData("Staging", "Public", "TestEnviroment")]
    [InlineData("Custom", "Public", "CustomEnviroment")]
    [InlineData("Custom", "Nobody", "CustomEnviroment")]
    [InlineData("Custom", "corvane", "CustomEnviroment")]
    [InlineData("Custom", "Array", "CustomArrayEnviroment")]
    [InlineData("Custom", "Corvane", "CustomCorvaneEnviroment")]
    [InlineData("Custom", "Dash", "CustomDashEnviroment")]
    [InlineData("Custom", "Harbor", "CustomHarborEnviroment")]
    [InlineData("Custom", "Zoro", "CustomZoroEnviroment")]
    [InlineData("Custom", "Product", "CustomProductEnviroment")]
    [InlineData("Custom", "Poker", "CustomPokerEnviroment")]
    [InlineData("Custom", "Sorrel", "CustomSorrelEnviroment")]
    public void The_environment_names_select_their_record(string env, string custom, string record)
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(env, custom));
        // The test JSON gives each record its own name as socketAddress, so the address tells
        // which record was chosen.
        Assert.Equal(record, GameSettings.CurrentEnviroment.socketAddress);
    }

    [Fact]
    public void Records_come_from_the_asset_and_are_copies()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Release", buildNumber: 417));
        GameEnviroment release = GameSettings.CurrentEnviroment;
        Assert.Equal(["http://127.0.0.1:9000/a", "http://127.0.0.1:9000/b"], release.httpUrl);
        Assert.Equal("http://127.0.0.1:9000", release.reportUrl);
        Assert.Equal(8000, release.socketPort);
        Assert.Equal(417, GameSettings.Instance.GetBuildNumber());
        Assert.Equal("0123456789abcdef0123456789abcdef", GameConst.LOG_SECRET_KEY);

        // Writing into the array as well as a plain field shows that the copy is deep: with a
        // shared httpUrl array, "changed" would turn up in the next read from GameConst.
        release.httpUrl[0] = "changed";
        release.socketPort = 1;
        Assert.Equal("http://127.0.0.1:9000/a", GameConst.ReleaseEnviroment.httpUrl[0]);
        Assert.Equal(8000, GameSettings.CurrentEnviroment.socketPort);
    }

    [Fact]
    public void A_replaced_record_is_seen_by_later_readers_only()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson());
        // This copy is taken before the replacement and so keeps its old address, while the next
        // read of CurrentEnviroment returns port 5557. A record name outside the known set throws
        // ArgumentException instead of adding an entry.
        GameEnviroment before = GameSettings.CurrentEnviroment;
        GameSettings.Instance.SetEnviromentRecord("TestEnviroment", new GameEnviroment(["http://127.0.0.1:5555"], "http://127.0.0.1:5556", "127.0.0.1", 5557));
        Assert.Equal(5557, GameSettings.CurrentEnviroment.socketPort);
        Assert.Equal("TestEnviroment", before.socketAddress);
        Assert.Throws<ArgumentException>(() => GameSettings.Instance.SetEnviromentRecord("Nowhere", new GameEnviroment()));
    }

    [Fact]
    public void Platform_sdk_values_are_read_as_texts_and_a_value_of_another_kind_is_skipped_with_a_warning()
    {
        // FACEBOOK_APP_ID is a JSON number here, so it is skipped and reads as an empty text, the
        // same answer as for a key that is absent.
        using var t = new BootTestHost("""{ "PLATFORM_SDK": { "APPLOVIN_REWARDED_AD_UNIT": "0123456789abcdef", "FACEBOOK_APP_ID": 934512876104321, "EMPTY": "" } }""");
        Assert.Equal("0123456789abcdef", GameSettings.Instance.GetSdkSetting("APPLOVIN_REWARDED_AD_UNIT"));
        Assert.Equal("", GameSettings.Instance.GetSdkSetting("FACEBOOK_APP_ID"));
        Assert.Equal("", GameSettings.Instance.GetSdkSetting("NOT_THERE"));
        Assert.Contains(t.Logs, l => l.type == LogType.Warning && l.text.Contains("PLATFORM_SDK FACEBOOK_APP_ID is not a text"));
        // The warning may name the key but must not contain any value, neither the rejected number
        // nor the accepted text.
        Assert.DoesNotContain(t.Logs, l => l.text.Contains("934512876104321") || l.text.Contains("0123456789abcdef"));
        GameSettings.Instance.SetSdkSetting("EMPTY", "set");
        Assert.Equal("set", GameSettings.Instance.GetSdkSetting("EMPTY"));
    }

    [Fact]
    public void A_build_without_the_asset_uses_defaults_and_warns_once()
    {
        // A null text stands for a missing asset. The first Instance read builds the defaults and
        // logs; later reads return the same cached object, which is why a single warning is
        // expected in spite of several reads.
        using var t = new BootTestHost(settingsJson: null);
        GameSettings first = GameSettings.Instance;
        Assert.Same(first, GameSettings.Instance);
        Assert.Equal("Test", first.EnviromentName);
        Assert.Equal("Public", first.CustomEnviromentName);
        Assert.Equal(0, first.GetBuildNumber());
        Assert.Equal("", GameConst.LOG_SECRET_KEY);
        Assert.Single(t.Logs, l => l.type == LogType.Warning && l.text.EndsWith("[Warning]No GameSettings.", StringComparison.Ordinal));
        Assert.Empty(GameSettings.CurrentEnviroment.httpUrl);
    }

    [Fact]
    public void A_log_listener_may_read_the_settings_while_they_report_a_problem()
    {
        using var t = new BootTestHost(settingsJson: null);
        var seen = new List<string>();
        // The listener is attached before the first Instance read, since that read is what logs
        // the warning. It then reads Instance again from inside the logging call, so the defaults
        // must already be stored by then; otherwise the nested read would start another load.
        // Exactly one entry, "Test", shows that it did not.
        Application.logMessageReceivedThreaded += (_, _, _) => seen.Add(GameSettings.Instance.EnviromentName);
        Assert.Equal("Test", GameSettings.Instance.EnviromentName);
        Assert.Equal(["Test"], seen);
    }

    [Fact]
    public void A_malformed_scramble_key_is_reported()
    {
        // The key has 32 characters but in upper case. It is reported as an error and still
        // returned unchanged, so the check informs without replacing the value.
        using var t = new BootTestHost(BootTestHost.SettingsJson(key: "0123456789ABCDEF0123456789ABCDEF"));
        Assert.Equal("0123456789ABCDEF0123456789ABCDEF", GameConst.LOG_SECRET_KEY);
        Assert.Contains(t.Logs, l => l.type == LogType.Error && l.text.Contains("LOG_SECRET_KEY is not 32", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers text that is not JSON, JSON whose root is an array, and a port of 70000, above the
    /// 65535 limit. One bad value inside a known record rejects the whole asset, and both the read
    /// error and the missing-settings message are logged.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"enviroments\":{\"TestEnviroment\":{\"socketPort\":70000}}}")]
    public void An_unreadable_asset_is_reported_and_defaults_are_used(string json)
    {
        using var t = new BootTestHost(json);
        Assert.Equal("Test", GameSettings.Instance.EnviromentName);
        Assert.Contains(t.Logs, l => l.type == LogType.Error && l.text.Contains("GameSettings cannot be read", StringComparison.Ordinal));
        Assert.Contains(t.Logs, l => l.text.EndsWith("No GameSettings.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("\"not even a record\"")]
    public void An_unknown_enviroment_record_is_skipped_and_logged_and_the_rest_is_kept(string moon)
    {
        // Puts the extra record first inside the enviroments object by text replacement. This
        // needs the helper to write that property without a space before the brace; otherwise
        // nothing is inserted and the warning check fails.
        string json = BootTestHost.SettingsJson("Develop", buildNumber: 42).Replace("\"enviroments\":{", "\"enviroments\":{\"MoonEnviroment\":" + moon + ",", StringComparison.Ordinal);
        using var t = new BootTestHost(json);
        Assert.Equal("Develop", GameSettings.Instance.EnviromentName);
        Assert.Equal(42, GameSettings.Instance.GetBuildNumber());
        Assert.Equal("DevelopEnviroment", GameSettings.CurrentEnviroment.socketAddress);
        // The record is skipped because of its name, before its content matters: an empty object
        // and a bare string both give one warning, no error, and leave the other settings loaded.
        Assert.Single(t.Logs, l => l.type == LogType.Warning && l.text.EndsWith("GameSettings skips the unknown enviroment record MoonEnviroment.", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Logs, l => l.text.Contains("No GameSettings.", StringComparison.Ordinal) || l.type == LogType.Error);
    }

    [Fact]
    public void A_settings_object_registered_in_code_is_used_as_it_is()
    {
        using var t = new BootTestHost();
        var made = new GameSettings();
        made.SetBuildParamsInEditor("Beta", 9);
        // Registration has to come before the first Instance read, which caches what it finds. The
        // factory's object is then used directly, neither parsed nor copied.
        Resources.Register(GameSettings.ResourceName, () => made);
        Assert.Same(made, GameSettings.Instance);
        Assert.True(GameSettings.IsBeta());
    }

    [Fact]
    public void Only_known_names_can_be_set()
    {
        // The setters report an unknown or wrongly cased name by returning false and leave the
        // current value alone. Assigning the property directly skips that check, and the record
        // look-up then falls back to Test even though the custom name is still Zoro.
        using var t = new BootTestHost(BootTestHost.SettingsJson());
        Assert.False(GameSettings.SetGameEnviromentName("Prod"));
        Assert.False(GameSettings.SetGameEnviromentName("beta"));
        Assert.Equal("Test", GameSettings.Instance.EnviromentName);
        Assert.True(GameSettings.SetGameEnviromentName("Custom"));
        Assert.False(GameSettings.SetGameCustomEnviromentName("Nobody"));
        Assert.True(GameSettings.SetGameCustomEnviromentName("Zoro"));
        Assert.Equal("CustomZoroEnviroment", GameSettings.CurrentEnviroment.socketAddress);
        // Unchecked writes are the scripts' escape hatch.
        GameSettings.Instance.EnviromentName = "Whatever";
        Assert.Equal("TestEnviroment", GameSettings.CurrentEnviroment.socketAddress);
    }

    /// <summary>
    /// Release logs only when the stored command is on, while every other environment here logs
    /// without one. FPS display is on by default only outside Release and Beta; in those two a
    /// stored 1 or 2 turns it on. Launch time is recorded only outside both, and the lower-case
    /// "release" counts as neither.
    /// </summary>
    [Theory]
    // env, LOG key, FPS key, release, beta, releaseOrBeta, logEnabled, fpsEnabled, launchTime
    [InlineData("Release", null, null, true, false, true, false, false, false)]
    [InlineData("Release", 1, null, true, false, true, true, false, false)]
    [InlineData("Release", 0, 1, true, false, true, false, true, false)]
    [InlineData("Beta", null, null, false, true, true, true, false, false)]
    [InlineData("Beta", null, 2, false, true, true, true, true, false)]
    [InlineData("Test", null, null, false, false, false, true, true, true)]
    [InlineData("Custom", null, null, false, false, false, true, true, true)]
    [InlineData("release", null, null, false, false, false, true, true, true)]
    public void Switches_follow_the_environment_and_the_stored_commands(string env, int? logKey, int? fpsKey,
        bool release, bool beta, bool releaseOrBeta, bool log, bool fps, bool launchTime)
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(env));
        // A null parameter leaves the command key unwritten, so the environment's default can be
        // told apart from a stored 0.
        if (logKey is int l) PlayerPrefs.SetInt(GameSettings.LogCommandKey, l);
        if (fpsKey is int f) PlayerPrefs.SetInt(GameSettings.FpsCommandKey, f);
        Assert.Equal(release, GameSettings.IsRelease());
        Assert.Equal(beta, GameSettings.IsBeta());
        Assert.Equal(releaseOrBeta, GameSettings.IsReleaseOrBeta());
        Assert.Equal(log, GameSettings.LogEnabled);
        Assert.Equal(fps, GameSettings.FpsEnabled);
        Assert.Equal(launchTime, GameSettings.RecordLaunchTimeEnabled);
        Assert.False(GameSettings.SimulateAssetBundleInEditor);
    }

    [Fact]
    public void The_log_switch_is_read_afresh()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson("Release"));
        Assert.False(GameSettings.LogEnabled);
        // The key changes after LogEnabled has already answered false, so a cached answer would
        // fail the second check.
        PlayerPrefs.SetInt(GameSettings.LogCommandKey, 1);
        Assert.True(GameSettings.LogEnabled);
    }

    [Fact]
    public void Build_tooling_writes_name_and_number_and_keeps_the_rest()
    {
        using var t = new BootTestHost();
        string path = Path.Combine(t.Root, "out", "GameSettings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, BootTestHost.SettingsJson("Test", "Dash", 1));

        // Only the environment name and build number change; the custom name Dash, the records and
        // the log key must survive the rewrite.
        GameSettings.WriteBuildParams(path, "Release", 2024);

        GameSettings written = GameSettings.Parse(File.ReadAllText(path));
        Assert.Equal("Release", written.EnviromentName);
        Assert.Equal(2024, written.GetBuildNumber());
        Assert.Equal("Dash", written.CustomEnviromentName);
        Assert.Equal("ReleaseEnviroment", written.GetEnviromentRecord("ReleaseEnviroment").socketAddress);
        Assert.Equal("0123456789abcdef0123456789abcdef", written.LogSecretKey);

        // The name is checked before anything is written: after the exception the file still holds
        // build number 2024.
        Assert.Throws<ArgumentException>(() => GameSettings.WriteBuildParams(path, "Prod", 1));
        Assert.Equal(2024, GameSettings.Parse(File.ReadAllText(path)).GetBuildNumber());

        // Neither this folder nor the file is created by the test, so the writer has to make both
        // and start from default settings.
        string fresh = Path.Combine(t.Root, "new", "GameSettings.json");
        GameSettings.WriteBuildParams(fresh, "Beta", 3);
        Assert.Equal("Beta", GameSettings.Parse(File.ReadAllText(fresh)).EnviromentName);
    }

    [Fact]
    public void The_shipped_asset_holds_every_record_and_a_valid_key()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test output folder until an ancestor contains the asset.
        // Path.GetDirectoryName returns null at the root, which ends the loop and fails the
        // NotNull check below.
        while (dir is not null && !File.Exists(Path.Combine(dir, "content", "Resources", "GameSettings.json")))
            dir = Path.GetDirectoryName(dir);
        Assert.NotNull(dir);
        string json = File.ReadAllText(Path.Combine(dir!, "content", "Resources", "GameSettings.json"));
        using var t = new BootTestHost(json);

        Assert.DoesNotContain(t.Logs, l => l.type is LogType.Error or LogType.Warning);
        Assert.Matches("^[0-9a-f]{32}$", GameConst.LOG_SECRET_KEY);
        Assert.Equal(3, GameConst.ReleaseEnviroment.httpUrl.Length);
        (GameEnviroment record, int port)[] ports =
        [
            (GameConst.ReleaseEnviroment, 8080), (GameConst.BetaEnviroment, 8080), (GameConst.TestEnviroment, 8080),
            (GameConst.DevelopEnviroment, 8000), (GameConst.CustomEnviroment, 8000), (GameConst.CustomArrayEnviroment, 8000),
            (GameConst.CustomCorvaneEnviroment, 18000), (GameConst.CustomDashEnviroment, 8000), (GameConst.CustomHarborEnviroment, 8000),
            (GameConst.CustomZoroEnviroment, 8000), (GameConst.CustomProductEnviroment, 8000), (GameConst.CustomPokerEnviroment, 8000),
            (GameConst.CustomSorrelEnviroment, 8000),
        ];
        foreach ((GameEnviroment record, int port) in ports)
        {
            Assert.Equal(port, record.socketPort);
            Assert.NotEqual("", record.socketAddress);
            Assert.NotEqual("", record.reportUrl);
        }
        // Release must stay first in the array: it is the one record with three URLs, and Skip(1)
        // leaves it out of the single-URL check.
        Assert.All(ports.Skip(1), p => Assert.Single(p.record.httpUrl));
        // Compares the number of records in the file with the number of known names, so a record
        // missing from either side shows up.
        Assert.Equal(GameConst.EnviromentRecordNames.Count, JsonNode.Parse(json)!["enviroments"]!.AsObject().Count);
    }

    [Fact]
    public void A_stored_language_gives_its_code_and_config_name()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(), SystemLanguage.German);
        // The stored name wins over the German device language. The config name follows from the
        // code: fr-FR loses its dash and becomes FrFR.
        PlayerPrefs.SetString(GameSettings.s_currentLanguageKey, "French");
        Assert.Equal("French", GameSettings.CurrentLanguage);
        Assert.Equal("fr-FR", GameSettings.CurrentLanguageCode);
        Assert.Equal("FrFR", GameSettings.CurrentLanguageConfigName);

        // The stored choice is read afresh; the cached code stays until the scripts clear it.
        PlayerPrefs.SetString(GameSettings.s_currentLanguageKey, "Thai");
        Assert.Equal("Thai", GameSettings.CurrentLanguage);
        Assert.Equal("fr-FR", GameSettings.CurrentLanguageCode);
        // Code and config name are cached separately, so both have to be cleared; null and an
        // empty text each count as not yet computed.
        GameSettings.s_currentLanguageCode = null;
        GameSettings.s_currentLanguageConfigName = "";
        Assert.Equal("th-TH", GameSettings.CurrentLanguageCode);
        Assert.Equal("ThTH", GameSettings.CurrentLanguageConfigName);

        // Without a stored choice the device language decides.
        PlayerPrefs.DeleteKey(GameSettings.s_currentLanguageKey);
        Assert.Equal("German", GameSettings.CurrentLanguage);
    }

    [Fact]
    public void A_stored_language_outside_the_table_has_no_code()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson());
        PlayerPrefs.SetString(GameSettings.s_currentLanguageKey, "Klingon");
        Assert.Equal("", GameSettings.CurrentLanguageCode);
        Assert.Equal("", GameSettings.CurrentLanguageConfigName);
        // An unknown name has no code of its own. The answer here is empty while Klingon is
        // current, whereas the look-up test gets ko-KR for "Martian" while Korean is current.
        Assert.Equal("", GameSettings.GetLanguageCode("Elvish"));
    }

    /// <summary>
    /// Dashes are removed first and then only the first letter is raised, so "a-b-c" becomes "abc"
    /// and then "Abc", not "ABC". The input "-" is empty after the removal, so capitalising must
    /// cope with an empty text.
    /// </summary>
    [Theory]
    [InlineData("en-US", "EnUS")]
    [InlineData("zh-TW", "ZhTW")]
    [InlineData("pt-PT", "PtPT")]
    [InlineData("a-b-c", "Abc")]
    [InlineData("", "")]
    [InlineData("-", "")]
    public void Config_names_drop_dashes_and_capitalise(string code, string expected) =>
        Assert.Equal(expected, GameSettings.ToConfigName(code));

    [Fact]
    public void Language_look_ups()
    {
        using var t = new BootTestHost(BootTestHost.SettingsJson(), SystemLanguage.Korean);
        Assert.Equal("Korean", GameSettings.CurrentLanguage);
        Assert.Equal("vi-VN", GameSettings.GetLanguageCode("Vietnamese"));
        Assert.Equal("ko-KR", GameSettings.GetLanguageCode("Martian"));
        Assert.Equal("ArSA", GameSettings.GetLanguageConfigName("Arabic"));
        Assert.Equal(1, GameSettings.GetCurrentUserLanguageType());
        Assert.Equal(1, GameSettings.GetDefaultUserLanguageType());
        // The two tables differ in size: 15 languages are offered, but 19 have codes. Both start
        // with English, and the JSON text keeps the table's order, which the First check depends
        // on.
        Assert.Equal(15, GameSettings.GetSupportedLanguageList().Length);
        Assert.Equal("English", GameSettings.GetSupportedLanguageList()[0]);

        JsonObject codes = JsonNode.Parse(GameSettings.GetSupportedLanguageCodeJsonString())!.AsObject();
        Assert.Equal(19, codes.Count);
        Assert.Equal("sv-SE", (string?)codes["Swedish"]);
        Assert.Equal("English", codes.First().Key);
    }
}
