using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;

namespace DiceHost.Locale;

/// <summary>
/// The language tables of the host (names, culture codes, user-language types, asset-variant ids,
/// device-language mapping) and the default language chosen from the device's settings.
/// </summary>
public static class SupportedLanguages
{
    public const string English = "English";
    public const string Chinese = "Chinese";
    public const string ChineseSimplified = "ChineseSimplified";
    public const string ChineseTraditional = "ChineseTraditional";
    public const string German = "German";
    public const string Burmese = "Burmese";
    public const string Spanish = "Spanish";
    public const string French = "French";
    public const string Portuguese = "Portuguese";
    public const string Thai = "Thai";
    public const string Polish = "Polish";
    public const string Italian = "Italian";
    public const string Vietnamese = "Vietnamese";
    public const string Malay = "Malay";
    public const string Japanese = "Japanese";
    public const string Korean = "Korean";
    public const string Russian = "Russian";
    public const string Turkish = "Turkish";
    public const string Arabic = "Arabic";
    public const string Dutch = "Dutch";
    public const string Indonesian = "Indonesian";
    public const string Norwegian = "Norwegian";
    public const string Swedish = "Swedish";

    public const string SystemBurmeseEnum = "my";
    public const string SystemMalayEnum = "ms";
    public const string SystemCountryBurmeseEnum = "MM";
    public const string SystemCountryMalayEnum = "MY";

    private const string DefaultLanguageCode = "en-US";
    private const int DefaultUserLanguageType = 1;
    private const string DefaultVariantId = "4";

    /// <summary>Language name → culture code, in table order.</summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageCodeMap = Ordered(
        (English, "en-US"), (Chinese, "zh-CN"), (ChineseTraditional, "zh-TW"), (German, "de-DE"),
        (Spanish, "es-ES"), (French, "fr-FR"), (Portuguese, "pt-PT"), (Thai, "th-TH"), (Polish, "pl-PL"),
        (Italian, "it-IT"), (Vietnamese, "vi-VN"), (Malay, "ms-MY"), (Russian, "ru-RU"), (Arabic, "ar-SA"),
        (Korean, "ko-KR"), (Dutch, "nl-NL"), (Indonesian, "id-ID"), (Norwegian, "no-NO"), (Swedish, "sv-SE"));

    /// <summary>Culture code → numeric user-language type. Korean has none; 9, 10, 17 and 20 belong to no language.</summary>
    public static readonly IReadOnlyDictionary<string, int> UserLangaugeTypeMap = Ordered(
        ("en-US", 1), ("zh-CN", 2), ("zh-TW", 3), ("nl-NL", 4), ("de-DE", 5), ("fr-FR", 6), ("id-ID", 7),
        ("it-IT", 8), ("no-NO", 11), ("pl-PL", 12), ("pt-PT", 13), ("ru-RU", 14), ("es-ES", 15),
        ("sv-SE", 16), ("th-TH", 18), ("vi-VN", 19), ("ms-MY", 21), ("ar-SA", 22));

    /// <summary>Language name → asset-variant id of its language bundles.</summary>
    public static readonly IReadOnlyDictionary<string, string> RemoteVariantsMap = Ordered(
        (English, "4"), (Chinese, "2"), (ChineseTraditional, "3"), (German, "6"), (Spanish, "14"),
        (French, "5"), (Portuguese, "12"), (Thai, "15"), (Polish, "11"), (Italian, "7"), (Vietnamese, "16"),
        (Malay, "10"), (Russian, "13"), (Arabic, "18"), (Korean, "9"));

    /// <summary>The languages the game offers; the first is the fallback.</summary>
    public static readonly IReadOnlyList<string> SupportedList =
    [
        English, Chinese, ChineseTraditional, German, Spanish, French, Portuguese, Thai, Polish, Italian,
        Vietnamese, Malay, Russian, Arabic, Korean,
    ];

    public static readonly IReadOnlyList<string> All = SupportedList;

    /// <summary>Device language as the engine names it → language name.</summary>
    public static readonly IReadOnlyDictionary<string, string> SystemMap = Ordered(
        (nameof(SystemLanguage.English), English), (nameof(SystemLanguage.Chinese), Chinese),
        (nameof(SystemLanguage.ChineseSimplified), Chinese), (nameof(SystemLanguage.ChineseTraditional), ChineseTraditional),
        (nameof(SystemLanguage.German), German), (nameof(SystemLanguage.Spanish), Spanish),
        (nameof(SystemLanguage.French), French), (nameof(SystemLanguage.Portuguese), Portuguese),
        (nameof(SystemLanguage.Thai), Thai), (nameof(SystemLanguage.Polish), Polish),
        (nameof(SystemLanguage.Italian), Italian), (nameof(SystemLanguage.Vietnamese), Vietnamese),
        (nameof(SystemLanguage.Russian), Russian), (nameof(SystemLanguage.Arabic), Arabic),
        (nameof(SystemLanguage.Korean), Korean));

    /// <summary>Language part of the device's resource locale → language name.</summary>
    public static readonly IReadOnlyDictionary<string, string> SystemConfigMap = Ordered(
        (SystemBurmeseEnum, Burmese), (SystemMalayEnum, Malay));

    /// <summary>Device country → language name (kept for the scripts; the language choice does not use it).</summary>
    public static readonly IReadOnlyDictionary<string, string> SystemCountryConfigMap = Ordered(
        (SystemCountryMalayEnum, Malay));

    /// <summary>
    /// Where the device's resource-configuration language and country come from: the device's
    /// locale (a culture name such as "ms-MY") and its region part, until a native bridge sets its
    /// own. A device that reports no locale answers "" and the engine's device language decides.
    /// </summary>
    public static Func<string> ResourcesConfigLanguageSource { get => N.resourcesConfigLanguage; set => N.resourcesConfigLanguage = value; }

    public static Func<string> CountryCodeSource { get => N.countryCode; set => N.countryCode = value; }

    /// <summary>One engine's native sources: each engine stands for its own device.</summary>
    private sealed class NativeSources
    {
        public Func<string> resourcesConfigLanguage = static () => Application.locale;
        public Func<string> countryCode = static () => RegionOf(Application.locale);
    }

    private static NativeSources N => EngineLoop.Current.GetService<NativeSources>();

    /// <summary>The region part of a culture name ("MY" of "ms-MY", "TW" of "zh-Hant-TW"); "" when it has none.</summary>
    public static string RegionOf(string? locale)
    {
        if (string.IsNullOrEmpty(locale)) return "";
        string[] parts = locale.Split('-', '_');
        for (int i = parts.Length - 1; i >= 1; i--)
            if (parts[i].Length == 2 && parts[i].All(char.IsAsciiLetter)) return parts[i].ToUpperInvariant();
        return "";
    }

    public static string GetCurrentLanguage() =>
        ChooseLanguage(GetCurrentLanguageBySystemConfig(), Application.systemLanguage.ToString());

    /// <summary>
    /// The default language for a device: its resource locale's language part when configured and
    /// supported, else its device language when mapped and supported, else English.
    /// </summary>
    public static string ChooseLanguage(string? resourceLocale, string? deviceLanguage)
    {
        string part = resourceLocale ?? "";
        int dash = part.IndexOf('-', StringComparison.Ordinal);
        if (dash >= 0) part = part[..dash];
        if (SystemConfigMap.TryGetValue(part, out string? configured) && SupportedList.Contains(configured))
            return configured;
        if (deviceLanguage is not null && SystemMap.TryGetValue(deviceLanguage, out string? mapped) && SupportedList.Contains(mapped))
            return mapped;
        return SupportedList[0];
    }

    public static string GetCurrentLanguageCode() =>
        LanguageCodeMap.TryGetValue(GetCurrentLanguage(), out string? code) ? code : DefaultLanguageCode;

    public static int GetCurrentUserLanguageType() => GetUserLanguageTypeWithCode(GetCurrentLanguageCode());

    public static int GetUserLanguageTypeWithCode(string? langCode) =>
        langCode is not null && UserLangaugeTypeMap.TryGetValue(langCode, out int type) ? type : DefaultUserLanguageType;

    public static string GetDefaultLanguageCode() => DefaultLanguageCode;

    public static string GetCurrentLanguageBySystemConfig() => ResourcesConfigLanguageSource() ?? "";

    public static string GetCountryCode() => CountryCodeSource() ?? "";

    /// <summary>The variant id of the language whose lower-case name equals <paramref name="curLanguage"/>; "4" when none.</summary>
    public static string GetVariantsAssetIdByLanguage(string? curLanguage)
    {
        foreach ((string language, string id) in RemoteVariantsMap)
            if (string.Equals(language.ToLowerInvariant(), curLanguage, StringComparison.Ordinal)) return id;
        return DefaultVariantId;
    }

    /// <summary>The language whose variant id is <paramref name="assetId"/>; "English" when none.</summary>
    public static string GetVariantBundleName(string? assetId)
    {
        foreach ((string language, string id) in RemoteVariantsMap)
            if (string.Equals(id, assetId, StringComparison.Ordinal)) return language;
        return English;
    }

    private static OrderedDictionary<string, TValue> Ordered<TValue>(params (string key, TValue value)[] pairs)
    {
        var map = new OrderedDictionary<string, TValue>(StringComparer.Ordinal);
        foreach ((string key, TValue value) in pairs) map.Add(key, value);
        return map;
    }
}
