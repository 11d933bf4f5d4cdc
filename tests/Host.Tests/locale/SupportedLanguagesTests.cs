/*
 * Checks that SupportedLanguages turns a locale, a device language or an id into the right
 * language, code and number, and where each lookup falls back to English or its number. The
 * lookups that take arguments are called directly. Those that ask for the current language need a
 * running host first, because the device language or simulated locale comes from it. The last test
 * compares the lookup tables with one another, so that a language added to one and forgotten in
 * another is caught.
 */
using DiceHost.Engine.Platform;
using DiceHost.Host.Tests.Boot;
using DiceHost.Locale;

namespace DiceHost.Host.Tests.Locale;

public sealed class SupportedLanguagesTests
{
    /// <summary>
    /// The resource locale decides if it maps to a supported language, with or without a region
    /// ("ms" and "ms-MY" both give Malay). "my-MM" does not, so the device name is tried next,
    /// giving French. When that fails too, as with "Unknown", "Japanese" or null, the answer is
    /// English.
    /// </summary>
    [Theory]
    [InlineData("ms-MY", "English", "Malay")]
    [InlineData("ms", "French", "Malay")]
    [InlineData("my-MM", "French", "French")]
    [InlineData("my-MM", "Unknown", "English")]
    [InlineData("", "ChineseSimplified", "Chinese")]
    [InlineData("", "Chinese", "Chinese")]
    [InlineData("", "ChineseTraditional", "ChineseTraditional")]
    [InlineData("en-GB", "Korean", "Korean")]
    [InlineData("", "Japanese", "English")]
    [InlineData("", "Dutch", "English")]
    [InlineData(null, null, "English")]
    public void The_default_language_comes_from_the_resource_locale_then_the_device(string? locale, string? device, string expected) =>
        Assert.Equal(expected, SupportedLanguages.ChooseLanguage(locale, device));

    /// <summary>
    /// Swedish is not a supported device language, so the code and type asserted are English's.
    /// Korean keeps its own code, ko-KR, yet shares type 1 with English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "Chinese", "zh-CN", 2)]
    [InlineData(SystemLanguage.Korean, "Korean", "ko-KR", 1)]
    [InlineData(SystemLanguage.Arabic, "Arabic", "ar-SA", 22)]
    [InlineData(SystemLanguage.Swedish, "English", "en-US", 1)]
    public void The_device_language_gives_language_code_and_type(SystemLanguage device, string language, string code, int type)
    {
        // The host must exist before the static lookups run, since they read the device language
        // from it.
        using var t = new BootTestHost(language: device);
        Assert.Equal(language, SupportedLanguages.GetCurrentLanguage());
        Assert.Equal(code, SupportedLanguages.GetCurrentLanguageCode());
        Assert.Equal(type, SupportedLanguages.GetCurrentUserLanguageType());
    }

    [Fact]
    public void The_native_resource_locale_wins_when_it_names_a_supported_language()
    {
        // The device says German, so a Malay result can only have come from the resource locale
        // set below.
        using var t = new BootTestHost(language: SystemLanguage.German);
        SupportedLanguages.ResourcesConfigLanguageSource = () => "ms-MY";
        SupportedLanguages.CountryCodeSource = () => "MY";
        Assert.Equal("Malay", SupportedLanguages.GetCurrentLanguage());
        Assert.Equal("ms-MY", SupportedLanguages.GetCurrentLanguageCode());
        Assert.Equal(21, SupportedLanguages.GetCurrentUserLanguageType());
        Assert.Equal("MY", SupportedLanguages.GetCountryCode());
        // This map is keyed by country code, not by locale: "MY" leads to Malay.
        Assert.Equal("Malay", SupportedLanguages.SystemCountryConfigMap[SupportedLanguages.GetCountryCode()]);
    }

    /// <summary>
    /// Language and country are resolved separately. "fr-CA" becomes French with the code fr-FR,
    /// while the country stays CA. An unsupported language such as "ja-JP" falls back to English
    /// but still reports JP, and "de" has no region, so its country is empty.
    /// </summary>
    [Theory]
    [InlineData("ms-MY", "Malay", "ms-MY", "MY")]
    [InlineData("fr-CA", "French", "fr-FR", "CA")]
    [InlineData("zh-TW", "ChineseTraditional", "zh-TW", "TW")]
    [InlineData("zh-CN", "Chinese", "zh-CN", "CN")]
    [InlineData("my-MM", "English", "en-US", "MM")]
    [InlineData("ja-JP", "English", "en-US", "JP")]
    [InlineData("de", "German", "de-DE", "")]
    public void The_simulated_devices_locale_picks_the_language_and_country(string locale, string language, string code, string country)
    {
        using var host = new DiceHost.Engine.Hosting.HeadlessHost(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "dh-locale-" + Guid.NewGuid().ToString("N")) }.WithLocale(locale));
        // The raw locale comes back unchanged, even when the language chosen from it is English by
        // fallback.
        Assert.Equal(locale, SupportedLanguages.GetCurrentLanguageBySystemConfig());
        Assert.Equal(language, SupportedLanguages.GetCurrentLanguage());
        Assert.Equal(code, SupportedLanguages.GetCurrentLanguageCode());
        Assert.Equal(country, SupportedLanguages.GetCountryCode());
    }

    /// <summary>
    /// Type 1 is both the type of en-US and the answer for an unknown or null code. A code can have
    /// a type of its own without being a supported device language: sv-SE gives 16.
    /// </summary>
    [Theory]
    [InlineData("en-US", 1)]
    [InlineData("nl-NL", 4)]
    [InlineData("sv-SE", 16)]
    [InlineData("ar-SA", 22)]
    [InlineData("ko-KR", 1)]
    [InlineData("EN-US", 1)]
    [InlineData("xx-XX", 1)]
    [InlineData(null, 1)]
    public void User_language_types_by_code(string? code, int type) =>
        Assert.Equal(type, SupportedLanguages.GetUserLanguageTypeWithCode(code));

    /// <summary>
    /// Keys are matched in lower case only: "french" finds 5, but "French" misses and gets 4, the
    /// same id that "dutch" and null get.
    /// </summary>
    [Theory]
    [InlineData("french", "5")]
    [InlineData("French", "4")]
    [InlineData("arabic", "18")]
    [InlineData("chinesetraditional", "3")]
    [InlineData("korean", "9")]
    [InlineData("dutch", "4")]
    [InlineData(null, "4")]
    public void Variant_ids_match_the_lower_case_name(string? language, string id) =>
        Assert.Equal(id, SupportedLanguages.GetVariantsAssetIdByLanguage(language));

    /// <summary>
    /// The way back from id to language name. An id without a bundle, such as "8" or the empty
    /// string, gives English, which is also what "4" names.
    /// </summary>
    [Theory]
    [InlineData("18", "Arabic")]
    [InlineData("10", "Malay")]
    [InlineData("4", "English")]
    [InlineData("8", "English")]
    [InlineData("", "English")]
    public void Variant_bundle_names_by_id(string id, string language) =>
        Assert.Equal(language, SupportedLanguages.GetVariantBundleName(id));

    [Fact]
    public void The_tables_agree_with_each_other()
    {
        Assert.Equal(15, SupportedLanguages.SupportedList.Count);
        Assert.Equal("English", SupportedLanguages.SupportedList[0]);
        // Both names must refer to one list instance, not to two equal copies.
        Assert.Same(SupportedLanguages.SupportedList, SupportedLanguages.All);
        Assert.Equal(19, SupportedLanguages.LanguageCodeMap.Count);
        Assert.All(SupportedLanguages.SupportedList, l =>
        {
            Assert.True(SupportedLanguages.LanguageCodeMap.ContainsKey(l), l);
            Assert.True(SupportedLanguages.RemoteVariantsMap.ContainsKey(l), l);
        });
        // No two languages may share a variant id, or an id could not be turned back into one
        // language.
        Assert.Equal(SupportedLanguages.RemoteVariantsMap.Count, SupportedLanguages.RemoteVariantsMap.Values.Distinct().Count());
        Assert.All(SupportedLanguages.SystemMap.Values, l => Assert.Contains(l, SupportedLanguages.SupportedList));
        // The keys are compared with device language names, so a key that is not a SystemLanguage
        // name could not match a device.
        Assert.All(SupportedLanguages.SystemMap.Keys, k => Assert.True(Enum.TryParse<SystemLanguage>(k, out _), k));
        Assert.All(SupportedLanguages.UserLangaugeTypeMap.Keys, c => Assert.Contains(c, SupportedLanguages.LanguageCodeMap.Values));
        Assert.DoesNotContain(SupportedLanguages.UserLangaugeTypeMap.Values, v => v is 9 or 10 or 17 or 20);
    }
}
