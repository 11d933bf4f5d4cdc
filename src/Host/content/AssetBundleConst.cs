/*
 * Fixes the names, prefixes and separators that bundle files and their manifest lines are built
 * from, plus lists of bundle names and one test on them. The separators define a text format:
 * AssetBundleFileInfo splits and joins manifest lines and signed file names with them, so changing
 * one makes existing text and file names unreadable to it. The lists hold plain names, with the
 * variant after a dot and no sign. They are built once, when the class is initialised, and the
 * same instances are returned afterwards.
 */
namespace DiceHost.Content;

/// <summary>Folder, file and name constants of the content versions.</summary>
public static class AssetBundleConst
{
    public const string AssetBundleFolder = "AssetBundles";
    public const string AssetBundleTempFolder = "AssetBundlesTemp";
    public const string AssetBundleFiles = "AssetBundleFiles.txt";
    public const string AssetBundleRemoteFiles = "AssetBundleRemoteFiles.txt";
    public const string AssetBundleBuildInfo = "AssetBundleBuildInfo.txt";
    public const string BundleManifestName = "assetbundles";
    public const string LuaBundlePrefix = "lua_";
    /// <summary>
    /// IsRemoteFile compares this prefix and the variants one by ordinal value, so case matters and
    /// the underscore is part of the match: "remote_skin_10101" passes, "Remote_skin_10101" does
    /// not.
    /// </summary>
    public const string RemoteBundlePrefix = "remote_";
    public const string VariantsBundlePrefix = "variants_";
    public const string VariantsFolder = "Variants";
    public const string LuaFileExtension = ".bytes";
    public const string LuaGameActivityFolder = "GameActivity";
    public const string LuaGameMainFolder = "GameMain";
    public const string LuaGameSystemFolder = "GameSystem";
    public const bool UseChunkBasedCompression = false;

    public const char FieldSeparator = '|';
    public const char LineSeparator = '\n';
    /// <summary>
    /// Stands between stem and sign in a signed file name. GetUnsignedFileName cuts at the first
    /// one in the stem, so a plain name survives the round trip only if its stem has none.
    /// </summary>
    public const char SignSeparator = '-';
    /// <summary>
    /// The part between the first and second of these in a bundle name is its variant:
    /// "variants_localizationspine.english" has the variant "english".
    /// </summary>
    public const char VariantSeparator = '.';

    // Build tooling only.
    public const string AssetBundleUploadFolder = "Upload";
    public const string AssetBundleCompareInfo = "AssetBundleCompareInfo.txt";
    public const string LuaBundleManifestName = "lua_assetbundles";
    public const string RemoteBundleManifestName = "remote_assetbundles";
    public const string LuaTempFolder = "LuaTemp";
    public const string BuildInfoFolder = "BuildInfo";
    public const string DefaultVariantsInEditor = "Chinese";

    /// <summary>
    /// Must stay above LocalRemoteBundle: static initialisers run in textual order, and that list
    /// reads this array while being built, so it would find null if the two were swapped. Each
    /// entry becomes one font bundle name there, such as "variants_localizationfonts.thai". The
    /// numbered names in that list come from Enumerable.Range, whose second argument is a count:
    /// Range(4, 5) yields 4 to 8.
    /// </summary>
    private static readonly string[] s_fontVariants =
        ["chinese", "chineseTraditional", "english", "french", "german", "korean", "italian", "malay", "polish",
         "portuguese", "russian", "spanish", "thai", "vietnamese", "arabic"];

    /// <summary>The remote files that the app package carries.</summary>
    public static IReadOnlyList<string> LocalRemoteBundle { get; } =
    [
        .. Enumerable.Range(0, 6).Select(i => "remote_city_" + i),
        "remote_citythumb_1",
        "remote_skin_10101", "remote_skin_10201", "remote_skin_20001", "remote_skin_40011", "remote_skin_40021",
        "remote_skin_40031", "remote_skin_40041", "remote_skin_40051",
        "remote_emoji_1001", "remote_emoji_1002", "remote_emoji_1003",
        .. Enumerable.Range(1, 6).Select(i => "remote_collection_" + i),
        .. Enumerable.Range(4, 5).Select(i => "remote_boxicon_" + i),
        "remote_boxicon_33",
        .. Enumerable.Range(4, 5).Select(i => "remote_boxspine_" + i),
        "remote_boxspine_33",
        "variants_localizationspine.english", "variants_localizationsprites.english",
        .. s_fontVariants.Select(v => "variants_localizationfonts." + v),
    ];

    public static IReadOnlyList<string> PackedRemoteBundle { get; } = [];
    public static IReadOnlyList<string> PackedRemoteBundlePrefix { get; } = [];

    public static IReadOnlyList<string> RemoteDependencyWhiteList { get; } =
    [
        "assets_common", "assets_common_activity", "assets_common_core", "assets_common_prop", "assets_storyscene_base",
        "variants_localizationfonts.english", "variants_localizationspine.english", "variants_localizationsprites.english",
    ];

    public static IReadOnlyList<string> AssetsDependencyWhiteList { get; } =
    [
        "assets_common", "variants_localizationfonts.english", "variants_localizationspine.english", "variants_localizationsprites.english",
    ];

    /// <summary>A remote file is fetched on demand: its name begins with "remote_" or "variants_".</summary>
    public static bool IsRemoteFile(string fileName) =>
        fileName.StartsWith(RemoteBundlePrefix, StringComparison.Ordinal) || fileName.StartsWith(VariantsBundlePrefix, StringComparison.Ordinal);
}
