/*
 * Turns a content folder and its overlays into bundles, manifests and configuration, written to a
 * packaged folder and to server version folders. Build runs BuildOne for the main options, then
 * once per further server version on a fresh builder. BuildOne keeps a fixed order: collect files
 * by relative path, plan each into _entries, pack the atlases, validate the documents, build the
 * bytes in memory, and write last. The planning methods share _files, _entries, _atlasSprites and
 * _errors; a bad file adds an error instead of stopping, and the collected errors are thrown
 * together before that version writes anything.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using DiceHost.Assets;
using DiceHost.Boot;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Serialization;

namespace DiceHost.Bundler;

/// <summary>
/// Builds a content folder into bundles, signed manifests, the build info and the packaged
/// configuration. Folders map to bundles by <see cref="GameAssetManager.GetBundleNameByPath"/>;
/// "lua/" scripts go to "lua_" bundles by the script loader's rule; every template and scene is
/// validated against the component registry and its asset references become bundle dependencies.
/// Everything is sorted and nothing depends on the clock, so equal input gives equal bytes.
/// </summary>
public sealed class ContentBuilder
{
    public const string LuaFolder = "lua";
    public const string ConfigFolder = "config";
    /// <summary>Scripts directly in "lua/" (no folder) go to this bundle, registered by the loader as "base".</summary>
    public const string RootLuaBundle = "lua_base";
    public const string ConfigManifestName = "ConfigManifest.txt";
    /// <summary>
    /// Key inside the configuration manifest whose value is the manifest's own signed file name;
    /// BuildConfig adds it after the sign is computed.
    /// </summary>
    public const string ConfigKey = "config_md5";
    /// <summary>Optional settings beside an image: "x.png.sprite.json" with "pivot", "border", "pixelsPerUnit".</summary>
    public const string SpriteSettingsSuffix = ".sprite.json";

    /// <summary>
    /// Modules starting with one of these prefixes get a bundle per second-level folder instead of
    /// one per top folder; see PlanLua.
    /// </summary>
    private static readonly string[] s_luaSplitFolders =
        [AssetBundleConst.LuaGameActivityFolder, AssetBundleConst.LuaGameMainFolder, AssetBundleConst.LuaGameSystemFolder];

    /// <summary>
    /// Problems found so far, across all files; ReadImage compares its count before and after to
    /// tell whether one image failed.
    /// </summary>
    private readonly List<DocumentError> _errors = [];
    /// <summary>
    /// Relative path with forward slashes to absolute path. The ordinal sort makes the planning
    /// order independent of the order in which the file system lists files.
    /// </summary>
    private readonly SortedDictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly List<PlannedEntry> _entries = [];
    /// <summary>
    /// Counts files whose bytes really changed on disk, so a repeated build of equal input reports
    /// zero.
    /// </summary>
    private int _written;

    /// <summary>The file at a server version's root naming its manifests' signs, which the scripts read to choose the version.</summary>
    public const string ServerVersionFile = "ContentVersion.json";

    /// <summary>Builds the packaged folder (and <see cref="BuildOptions.ServerDir"/>), then every further server version.</summary>
    public BuildResult Build(BuildOptions options)
    {
        BuildResult result = BuildOne(options, writePackaged: true);
        int written = result.FilesWritten;
        foreach (ServerVersion version in options.ServerVersions)
        {
            // The version's own folder and overlays replace the main ones, and a null Timestamp
            // makes each version derive its identity from its own signs. The content folder and
            // signing key carry over.
            BuildResult v = new ContentBuilder().BuildOne(
                options with { ServerDir = version.Dir, OverlayDirs = version.OverlayDirs, ServerVersions = [], Timestamp = null }, writePackaged: false);
            written += v.FilesWritten;
        }
        // Bundles, signs and build info describe the main build only; further versions add just
        // their write counts.
        return result with { FilesWritten = written };
    }

    private BuildResult BuildOne(BuildOptions options, bool writePackaged)
    {
        // Documents are checked against the component registry, so registration has to come before
        // validation.
        HostComponents.RegisterAll();
        string root = Path.GetFullPath(options.ContentDir);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder '{root}' does not exist");
        // The state is reset here, so one builder can run several builds without carrying over
        // entries or errors.
        _errors.Clear();
        _entries.Clear();
        _atlasSprites.Clear();
        _written = 0;

        // Overlays replace or add files by their path inside the content, in the order given.
        _files.Clear();
        // The content root comes first and overlays follow, so assigning to the same key lets the
        // last folder win.
        foreach (string dir in new[] { root }.Concat(options.OverlayDirs.Select(Path.GetFullPath)))
        {
            if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"content folder '{dir}' does not exist");
            foreach (string abs in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                // The prefix rules below compare with "lua/", "config/" and "Atlas/", so
                // backslashes must become forward slashes first.
                string rel = Path.GetRelativePath(dir, abs).Replace('\\', '/');
                if (!IsIgnored(rel)) _files[rel] = abs;
            }
        }
        var configFiles = new List<(string rel, string abs)>();
        foreach (var (rel, abs) in _files)
        {
            // Sprite settings travel with their image.
            if (rel.EndsWith(SpriteSettingsSuffix, StringComparison.Ordinal) && _files.ContainsKey(rel[..^SpriteSettingsSuffix.Length])) continue;
            // Configuration is only collected here and built by BuildConfig after the bundles; it
            // never becomes a bundle entry. The folder prefixes are case-sensitive.
            if (rel.StartsWith(ConfigFolder + "/", StringComparison.Ordinal)) configFiles.Add((rel, abs));
            else if (rel.StartsWith(LuaFolder + "/", StringComparison.Ordinal)) PlanLua(rel, abs);
            else PlanAsset(rel, abs);
        }
        // This also turns the collected atlas sprites into entries, so it must run before byPath
        // is made, or references to atlas sprites would not be found.
        CheckDuplicates();
        var byPath = _entries.GroupBy(e => e.AssetPath, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        Dictionary<string, SortedSet<string>> deps = ValidateDocuments(byPath);
        // Thrown only after planning and validation of every file, so one failed build lists all
        // problems of these steps.
        if (_errors.Count > 0) throw new ContentBuildException([.. _errors]);

        // Bundles, then the dependency manifest bundle.
        var bundles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var group in _entries.GroupBy(e => e.Bundle))
        {
            // Name and then type give a total order, since CheckDuplicates has ruled out two
            // entries with the same pair in one bundle. The bundle bytes therefore do not depend
            // on planning order.
            var ordered = group.OrderBy(e => e.Name, StringComparer.Ordinal).ThenBy(e => e.Type, StringComparer.Ordinal)
                .Select(e => (e.Name, e.Type, e.AssetPath, e.Data)).ToList();
            bundles[group.Key] = AssetBundleFile.Write(group.Key, ordered);
        }
        // Lists every content bundle with its direct dependencies, or an empty array when
        // ValidateDocuments found none. It is made before the manifest bundle joins the
        // dictionary, so that bundle does not list itself.
        var manifest = new AssetBundleManifest(bundles.Keys.ToDictionary(k => k, k => deps.TryGetValue(k, out var d) ? d.ToArray() : []));
        bundles[AssetBundleConst.BundleManifestName] = AssetBundleFile.Write(AssetBundleConst.BundleManifestName,
            [(GameAssetManager.ManifestAssetName, "AssetBundleManifest", GameAssetManager.ManifestAssetName, manifest.ToJson())]);

        var infos = bundles.ToDictionary(p => p.Key, p => new AssetBundleFileInfo(p.Key, Md5(p.Value), (ulong)p.Value.Length), StringComparer.Ordinal);
        // IsRemoteFile splits the bundles into two separate lists, each with its own sign, so a
        // change in a remote bundle leaves the main sign as it was.
        string mainText = ManifestText(infos.Values.Where(i => !AssetBundleConst.IsRemoteFile(i.fileName)));
        string remoteText = ManifestText(infos.Values.Where(i => AssetBundleConst.IsRemoteFile(i.fileName)));
        string configSign = Sign(Encoding.UTF8.GetBytes(mainText));
        string remoteSign = Sign(Encoding.UTF8.GetBytes(remoteText));
        (SortedDictionary<string, byte[]> configOut, string configManifestSign) = BuildConfig(configFiles);

        // The configuration sign is part of the derived identity, so a change to configuration
        // alone still gives a new timestamp although both bundle signs stay equal.
        string timestamp = options.Timestamp ?? Sign(Encoding.UTF8.GetBytes(configSign + remoteSign + configManifestSign));
        var buildInfo = new AssetBundleBuildInfo(timestamp, configSign, remoteSign);

        // Holds the bundles of both lists and the two manifests under their signed names; the
        // packaged folder and both platform folders are filled from it.
        var signedFiles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in bundles) signedFiles[infos[name].signedFileName] = bytes;
        signedFiles[AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleFiles, configSign)] = Encoding.UTF8.GetBytes(mainText);
        signedFiles[AssetBundleFileInfo.GetSignedFileName(AssetBundleConst.AssetBundleRemoteFiles, remoteSign)] = Encoding.UTF8.GetBytes(remoteText);

        string outRoot = Path.GetFullPath(options.OutputDir);
        // Only the packaged copy gets the build info file; a server version publishes its signs in
        // ContentVersion.json instead.
        var packaged = new SortedDictionary<string, byte[]>(signedFiles, StringComparer.Ordinal)
        {
            [AssetBundleConst.AssetBundleBuildInfo] = Encoding.UTF8.GetBytes(buildInfo.ToString()),
        };
        if (writePackaged)
        {
            WriteFolder(Path.Combine(outRoot, AssetBundleConst.AssetBundleFolder), packaged);
            WriteFolder(Path.Combine(outRoot, "Config"), configOut);
        }
        if (options.ServerDir is { } server)
        {
            string serverRoot = Path.GetFullPath(server);
            // Written as a single file rather than through WriteFolder, so other files in the
            // server root are left alone.
            WriteFile(Path.Combine(serverRoot, ServerVersionFile), JsonSerializer.SerializeToUtf8Bytes(
                new SortedDictionary<string, string>(StringComparer.Ordinal)
                {
                    ["configSign"] = configSign,
                    ["remoteConfigSign"] = remoteSign,
                    ["configManifestSign"] = configManifestSign,
                    ["timestamp"] = timestamp,
                }, new JsonSerializerOptions { WriteIndented = true }));
            foreach (string platform in new[] { "Android", "iOS" })
            {
                string folder = Path.Combine(serverRoot, AssetBundleConst.AssetBundleFolder, platform);
                // Signatures are worked out per platform folder, because existing ones are read
                // from it. They must be in the dictionary before WriteFolder runs, which deletes
                // every file it is not given.
                WriteFolder(folder, options.SigningKeyFile is { } keyFile ? WithSignatures(signedFiles, folder, File.ReadAllText(keyFile)) : signedFiles);
            }
            // The plainly named manifest is left out on the server; its signed copy stays, and
            // configManifestSign in ContentVersion.json is the part needed to build that name.
            WriteFolder(Path.Combine(serverRoot, "Config"), new SortedDictionary<string, byte[]>(
                configOut.Where(p => p.Key != ConfigManifestName).ToDictionary(), StringComparer.Ordinal));
        }
        return new BuildResult(infos.ToDictionary(p => p.Key, p => (p.Value.hash128, (long)p.Value.size)),
            configSign, remoteSign, buildInfo.ToString(), _written);
    }

    /// <summary>
    /// The files with a detached signature beside each manifest. Signatures are not deterministic, so one already in the
    /// folder that still signs the same bytes with the same key is kept and the output stays unchanged.
    /// </summary>
    private static SortedDictionary<string, byte[]> WithSignatures(SortedDictionary<string, byte[]> files, string folder, string privateKeyPem)
    {
        string publicKey = ManifestSignature.PublicKeyOf(privateKeyPem);
        // A copy, because the same dictionary is used for the next platform and must not pick up
        // this folder's signatures.
        var signed = new SortedDictionary<string, byte[]>(files, StringComparer.Ordinal);
        foreach (var (name, bytes) in files)
        {
            // Dictionary keys are signed names, so the sign is removed before comparing with the
            // two manifest names; bundles are skipped.
            string plain = AssetBundleFileInfo.GetUnsignedFileName(name);
            if (plain is not (AssetBundleConst.AssetBundleFiles or AssetBundleConst.AssetBundleRemoteFiles)) continue;
            string sigName = name + ManifestSignature.Suffix;
            string existing = Path.Combine(folder, sigName);
            // The public key comes from the current private key, so after a key change or a
            // content change the old signature fails the check and a new one is made.
            signed[sigName] = File.Exists(existing) && ManifestSignature.Verify(bytes, File.ReadAllText(existing), publicKey, out _)
                ? File.ReadAllBytes(existing)
                : Encoding.ASCII.GetBytes(ManifestSignature.Sign(bytes, privateKeyPem));
        }
        return signed;
    }

    private static bool IsIgnored(string rel)
    {
        // Any path part starting with a dot hides the file, so "ui/.cache/a.png" is skipped. The
        // licence rules look at the start of the file name in any case, so "ui/License_font.txt"
        // is skipped too.
        string file = rel[(rel.LastIndexOf('/') + 1)..];
        return rel.Split('/').Any(p => p.StartsWith('.')) || file.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
            || file.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase) || file.StartsWith("COPYING", StringComparison.OrdinalIgnoreCase);
    }

    private void Error(string file, int line, string message) => _errors.Add(new DocumentError(file, line, message));

    // ---- planning ----

    private void PlanLua(string rel, string abs)
    {
        string module = rel[(LuaFolder.Length + 1)..];
        if (!module.EndsWith(".lua", StringComparison.Ordinal))
        {
            Error(rel, 1, "only \".lua\" scripts belong in the lua folder");
            return;
        }
        // Drops the four characters of ".lua"; the remaining module path also becomes the entry's
        // asset path.
        module = module[..^4];
        int split = module.IndexOf('/');
        // A module "a/b/c" normally splits after "a", giving the folder part "a" and the asset
        // "b_c". With one of the listed prefixes it splits after "b", giving "a_b" and "c". A
        // module "a/c" has no second slash and still splits after "a".
        if (split > 0 && s_luaSplitFolders.Any(f => module.StartsWith(f, StringComparison.Ordinal)))
        {
            int next = module.IndexOf('/', split + 1);
            split = next > 0 ? next : split;
        }
        // A module without a folder has split -1 and goes to the root bundle. Only the bundle part
        // is lower-cased; the asset name keeps its case.
        string bundle = split > 0 ? AssetBundleConst.LuaBundlePrefix + module[..split].ToLowerInvariant().Replace('/', '_') : RootLuaBundle;
        string rest = split > 0 ? module[(split + 1)..] : module;
        // Slashes flatten to underscores, so "ui/a/b.lua" and "ui/a_b.lua" both become "a_b" in
        // the same bundle; CheckDuplicates reports such a pair.
        string asset = rest.Replace('/', '_') + LuaBundleScripts.ScriptSuffix;
        if (!CheckBundleName(rel, bundle)) return;
        _entries.Add(new PlannedEntry(bundle, asset, "TextAsset", module, rel, File.ReadAllBytes(abs)));
    }

    private void PlanAsset(string rel, string abs)
    {
        if (!rel.Contains('/'))
        {
            Error(rel, 1, "content files belong in a folder; the folder names the bundle");
            return;
        }
        // A valid path has at least four parts: Variants, the folder, the variant and the file
        // name.
        if (rel.StartsWith(AssetBundleConst.VariantsFolder + "/", StringComparison.Ordinal) && rel.Split('/').Length < 4)
        {
            Error(rel, 1, "variant files lie in Variants/<folder>/<variant>/");
            return;
        }
        string bundle = GameAssetManager.GetBundleNameByPath(rel);
        // Atlas images take their bundle from the folder rather than the file, so they leave here
        // before the file's bundle name is checked.
        if (rel.StartsWith("Atlas/", StringComparison.Ordinal))
        {
            PlanAtlasSprite(rel, abs);
            return;
        }
        if (!CheckBundleName(rel, bundle)) return;
        string name = GameAssetManager.GetAssetNameByPath(rel);
        string lower = name.ToLowerInvariant();
        byte[] data = File.ReadAllBytes(abs);
        // The order of the cases matters: the compound endings such as ".prefab.json" must come
        // before the plain ".json" case, which would otherwise store them as TextAsset. Templates
        // and scenes are added unchecked because ValidateDocuments reads them later.
        switch (lower)
        {
            case var _ when lower.EndsWith(".prefab.json"): Add(bundle, name, "GameObject", rel, data); break;
            case var _ when lower.EndsWith(".scene.json"): Add(bundle, name, "Scene", rel, data); break;
            case var _ when lower.EndsWith(".mat.json"): if (CheckJson(rel, data)) Add(bundle, name, "Material", rel, data); break;
            case var _ when lower.EndsWith(".video.json"):
                // One source yields two clips: "ui/intro.video.json" gives the paths
                // "ui/intro.mp4" and "ui/intro.webm", and documents refer to those, not to the
                // source file.
                foreach (string container in (string[])["mp4", "webm"])
                {
                    string clipName = name[..^".video.json".Length] + "." + container;
                    string clipPath = rel[..^".video.json".Length] + "." + container;
                    try
                    {
                        Add(bundle, clipName, "VideoClip", clipPath, VideoClipBuilder.Build(data, container, clipName).ToEntry());
                    }
                    catch (InvalidDataException e)
                    {
                        Error(rel, 1, e.Message);
                        // Leaves the container loop, so a bad source is reported once and not
                        // again for the next container.
                        break;
                    }
                }
                break;
            case var _ when lower.EndsWith(".skeleton.json"):
                // The parse result is thrown away; the DataAsset is returned only because
                // CheckParsed expects an engine object. The original bytes are what gets stored.
                if (CheckParsed(rel, () => { Engine.Animation.SkeletonData.FromJson(data); return new DataAsset(data, name); })) Add(bundle, name, "DataAsset", rel, data);
                break;
            case var _ when lower.EndsWith(".asset.json"): if (CheckJson(rel, data)) Add(bundle, name, "DataAsset", rel, data); break;
            case var _ when lower.EndsWith(".png") || lower.EndsWith(".jpg") || lower.EndsWith(".jpeg"): PlanImage(bundle, name, rel, abs, data); break;
            case var _ when lower.EndsWith(".ttf") || lower.EndsWith(".otf"):
                if (data.Length < 12) Error(rel, 1, "not a TrueType or OpenType font");
                else Add(bundle, name, "Font", rel, data);
                break;
            case var _ when lower.EndsWith(".mesh.json"):
                if (CheckParsed(rel, () => Mesh.FromJson(data))) Add(bundle, name, "Mesh", rel, data);
                break;
            case var _ when lower.EndsWith(".wav") || lower.EndsWith(".ogg"):
                if (CheckParsed(rel, () => AudioClip.FromBytes(data, name))) Add(bundle, name, "AudioClip", rel, data);
                break;
            case var _ when lower.EndsWith(".json") || lower.EndsWith(".txt") || lower.EndsWith(".bytes") || lower.EndsWith(".csv")
                            || lower.EndsWith(".lua") || lower.EndsWith(".xml") || lower.EndsWith(".proto") || lower.EndsWith(".pb"):
                Add(bundle, name, "TextAsset", rel, data);
                break;
            default: Error(rel, 1, $"unsupported file type \"{Path.GetExtension(name)}\""); break;
        }
    }

    /// <summary>Every image of a folder under "Atlas/" is a sprite of the atlas named after the folder.</summary>
    private void PlanAtlasSprite(string rel, string abs)
    {
        // The full parent path is the atlas, so "Atlas/icons/a.png" belongs to "Atlas/icons", and
        // "Atlas/icons/small/b.png" to a separate atlas. For "Atlas/a.png" the parent is just
        // "Atlas", which is refused.
        string folder = rel[..rel.LastIndexOf('/')];
        if (!folder.Contains('/'))
        {
            Error(rel, 1, "atlas sprites belong in a folder under Atlas/ (the folder is the atlas)");
            return;
        }
        string bundle = GameAssetManager.GetBundleNameByPath(folder);
        if (!CheckBundleName(rel, bundle)) return;
        string name = GameAssetManager.GetAssetNameByPath(rel);
        if (!name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Error(rel, 1, "an atlas folder holds only .png sprites");
            return;
        }
        // Sprites are held back because their positions are known only when the whole folder is
        // collected; AddAtlases makes the entries.
        if (ReadImage(rel, abs, File.ReadAllBytes(abs)) is { } image) _atlasSprites.Add((bundle, folder, name, rel, image));
    }

    /// <summary>
    /// Decoded sprites waiting for AddAtlases, grouped there by the atlas folder path.
    /// </summary>
    private readonly List<(string bundle, string atlas, string name, string rel, SpriteImage image)> _atlasSprites = [];

    private sealed record SpriteImage(Texture2D Texture, System.Numerics.Vector2 Pivot, System.Numerics.Vector4 Border, float PixelsPerUnit);

    private void PlanImage(string bundle, string name, string rel, string abs, byte[] data)
    {
        if (ReadImage(rel, abs, data) is not { } image) return;
        Texture2D tex = image.Texture;
        Add(bundle, name, "Texture2D", rel, data);
        // The sprite shares name and path with its texture and differs only in type, so the pair
        // is no duplicate. It names that texture and covers all of it.
        Add(bundle, name, "Sprite", rel, AssetTypes.EncodeSprite(name, new Engine.Math.Rect(0, 0, tex.width, tex.height), image.Pivot, image.Border, image.PixelsPerUnit));
    }

    /// <summary>Decodes an image and its optional sprite settings; null (with errors noted) when either is bad.</summary>
    private SpriteImage? ReadImage(string rel, string abs, byte[] data)
    {
        Texture2D? tex = Texture2D.FromImage(data);
        if (tex is null)
        {
            Error(rel, 1, "the file is not a readable PNG or JPEG image");
            return null;
        }
        var pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        System.Numerics.Vector4 border = default;
        float ppu = 100f;
        string settingsRel = rel + SpriteSettingsSuffix;
        // Settings are looked up in _files, not beside the image on disk, so an overlay can
        // replace the settings alone. Without settings the pivot is the centre, the border zero
        // and the scale 100.
        if (!_files.TryGetValue(settingsRel, out string? settingsFile)) return new SpriteImage(tex, pivot, border, ppu);
        DocNode doc;
        try
        {
            doc = DocReader.Parse(File.ReadAllBytes(settingsFile), settingsRel);
        }
        catch (DocumentException e)
        {
            _errors.AddRange(e.Errors);
            return null;
        }
        // Earlier files may already have left errors, so only growth beyond this count marks this
        // image as bad.
        int before = _errors.Count;
        var ctx = TemplateReader.CreateContext(settingsRel);
        foreach (var (key, value) in doc.Members)
        {
            switch (key)
            {
                case "pivot": pivot = ctx.ReadVector2(value); break;
                case "border": border = ctx.ReadVector4(value); break;
                case "pixelsPerUnit": ppu = ctx.ReadFloat(value); break;
                default: ctx.Error(value, $"unknown sprite setting \"{key}\""); break;
            }
        }
        // X and Z share the width, Y and W the height: on a 64x32 image a border with X 40 and Z
        // 30 needs 70 and is refused, while sums equal to the size pass.
        if (border.X < 0 || border.Y < 0 || border.Z < 0 || border.W < 0 || border.X + border.Z > tex.width || border.Y + border.W > tex.height)
            Error(settingsRel, doc["border"]?.Line ?? 1, $"the border {border} does not fit the {tex.width}x{tex.height} image");
        if (ppu <= 0) Error(settingsRel, doc["pixelsPerUnit"]?.Line ?? 1, "pixelsPerUnit must be positive");
        // The reader's errors must be added before the count is compared, or a badly typed setting
        // would still return an image.
        _errors.AddRange(ctx.Errors);
        return _errors.Count == before ? new SpriteImage(tex, pivot, border, ppu) : null;
    }

    /// <summary>
    /// The path serves as both asset path and source file, so references and error messages use the
    /// same text.
    /// </summary>
    private void Add(string bundle, string name, string type, string path, byte[] data) =>
        _entries.Add(new PlannedEntry(bundle, name, type, path, path, data));

    private bool CheckBundleName(string rel, string bundle)
    {
        // At most one dot is allowed: "ui.en" has two parts and passes this test, "ui.en.x" has
        // three and fails.
        if (bundle.Contains(AssetBundleConst.SignSeparator) || !Caching.IsValidName(bundle) || bundle.Split('.').Length > 2)
        {
            Error(rel, 1, $"the bundle name \"{bundle}\" is not allowed (no \"-\", at most one \".\", a plain file name)");
            return false;
        }
        // The runtime reads the text after a "." as a language variant and remaps the bundle, so
        // only the variant folders may put one there.
        if (bundle.Contains(AssetBundleConst.VariantSeparator) && !rel.StartsWith(AssetBundleConst.VariantsFolder + "/", StringComparison.Ordinal))
        {
            // Names the first folder containing the separator, so the message points at what to
            // rename; the bundle name is the fallback.
            string folder = rel.Split('/')[..^1].FirstOrDefault(p => p.Contains(AssetBundleConst.VariantSeparator)) ?? bundle;
            Error(rel, 1, $"the bundle name \"{bundle}\" is not allowed: the folder \"{folder}\" has a \".\", which marks a language variant (only {AssetBundleConst.VariantsFolder}/<folder>/<variant>/ makes one)");
            return false;
        }
        return true;
    }

    private bool CheckParsed(string rel, Func<Engine.Core.Object> parse)
    {
        try
        {
            parse();
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or ArgumentException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            Error(rel, 1, e.Message);
            return false;
        }
    }

    /// <summary>
    /// Unlike CheckParsed, this passes on the document reader's own errors, which carry their real
    /// lines.
    /// </summary>
    private bool CheckJson(string rel, byte[] data)
    {
        try
        {
            DocReader.Parse(data, rel);
            return true;
        }
        catch (DocumentException e)
        {
            _errors.AddRange(e.Errors);
            return false;
        }
    }

    private void CheckDuplicates()
    {
        AddAtlases();
        // The type is part of the key, which lets an image keep its Texture2D and Sprite under one
        // name. The error is placed on the second file and names the first, once per group however
        // many collide.
        foreach (var g in _entries.GroupBy(e => (e.Bundle, e.Name, e.Type)).Where(g => g.Count() > 1))
        {
            PlannedEntry[] all = [.. g];
            Error(all[1].SourceFile, 1, $"the bundle \"{g.Key.Bundle}\" already has the {g.Key.Type} \"{g.Key.Name}\" from \"{all[0].SourceFile}\"");
        }
    }

    /// <summary>
    /// One atlas per folder under Atlas/: its sprites packed into one texture (rows of sprites,
    /// tallest first, 2 pixels apart), the texture stored as "&lt;atlas&gt;.atlas".
    /// </summary>
    private void AddAtlases()
    {
        const int gap = 2;
        foreach (var g in _atlasSprites.GroupBy(a => a.atlas, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            // Tallest first means a row's first sprite sets its height; the name breaks ties so
            // the layout is the same on every build.
            var sprites = g.OrderByDescending(a => a.image.Texture.height).ThenBy(a => a.name, StringComparer.Ordinal).ToList();
            int widest = sprites.Max(a => a.image.Texture.width);
            long area = sprites.Sum(a => (long)(a.image.Texture.width + gap) * (a.image.Texture.height + gap));
            // Width is the smallest power of two that holds the widest sprite and whose square
            // covers the area with gaps. Three 30x30 sprites need 3 * 32 * 32 = 3072, so 32 (1024)
            // is too small and 64 (4096) is taken.
            int width = 1;
            while (width < widest || (long)width * width < area) width *= 2;
            var places = new List<(int x, int y)>();
            int x = 0, y = 0, rowHeight = 0;
            foreach (var a in sprites)
            {
                Texture2D t = a.image.Texture;
                // The gap after the last sprite need not fit: at width 64 a second 30-pixel sprite
                // at x 32 ends at 62 and stays, the third would start at 64 and wraps to y 32. A
                // row's first sprite never wraps, as the width covers the widest.
                if (x > 0 && x + t.width > width)
                {
                    x = 0;
                    y += rowHeight + gap;
                    rowHeight = 0;
                }
                places.Add((x, y));
                x += t.width + gap;
                rowHeight = System.Math.Max(rowHeight, t.height);
            }
            // Height is rounded up to a power of two on its own, so the texture need not be
            // square; the example above uses 62 rows and gets 64.
            int height = 1;
            while (height < y + rowHeight) height *= 2;
            var packed = new Texture2D(width, height);
            Span<byte> dst = packed.GetRawTextureData();
            string atlasName = GameAssetManager.GetAssetNameByPath(g.Key);
            string textureEntry = atlasName + ".atlas";
            // All sprites of a group come from the same folder, so they share one bundle.
            string bundle = sprites[0].bundle;
            for (int i = 0; i < sprites.Count; i++)
            {
                Texture2D t = sprites[i].image.Texture;
                ReadOnlySpan<byte> src = t.GetRawTextureData();
                // Copies row by row because the widths differ, with four bytes per pixel. For a
                // sprite at (32, 0) in a 64-wide atlas, row 1 starts at byte (1 * 64 + 32) * 4 =
                // 384.
                for (int row = 0; row < t.height; row++)
                    src.Slice(row * t.width * 4, t.width * 4).CopyTo(dst.Slice(((places[i].y + row) * width + places[i].x) * 4));
                SpriteImage img = sprites[i].image;
                // Each sprite keeps its own file path, so documents refer to it as a plain file
                // while its data points to the shared texture.
                _entries.Add(new PlannedEntry(bundle, sprites[i].name, "Sprite", sprites[i].rel, sprites[i].rel, AssetTypes.EncodeSprite(textureEntry,
                    new Engine.Math.Rect(places[i].x, places[i].y, t.width, t.height), img.Pivot, img.Border, img.PixelsPerUnit)));
            }
            _entries.Add(new PlannedEntry(bundle, textureEntry, "Texture2D", g.Key + ".atlas", g.Key, packed.EncodeToPNG()));
            // Names are sorted again here, because the list above is in packing order.
            byte[] json = JsonSerializer.SerializeToUtf8Bytes(new { sprites = sprites.Select(a => a.name).Order(StringComparer.Ordinal).ToArray() });
            _entries.Add(new PlannedEntry(bundle, atlasName, "SpriteAtlas", g.Key, g.Key, json));
        }
    }

    /// <summary>
    /// Validates templates, scenes and materials, and returns for each bundle the other bundles its
    /// documents refer to. Bundles without such references have no key.
    /// </summary>
    private Dictionary<string, SortedSet<string>> ValidateDocuments(Dictionary<string, List<PlannedEntry>> byPath)
    {
        var resolver = new ContentAssetResolver(byPath);
        var deps = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (PlannedEntry e in _entries.Where(e => e.Type is "GameObject" or "Scene" or "Material").ToArray())
        {
            var referenced = new List<string>();
            if (e.Type == "Material") ValidateMaterial(e, resolver, referenced);
            else _errors.AddRange(TemplateReader.Validate(e.Data, e.SourceFile, resolver, referenced));
            foreach (string path in referenced)
            {
                // A path missing from the content has no bundle to depend on; the resolver
                // supplies the error text for it.
                if (!byPath.TryGetValue(path, out List<PlannedEntry>? targets)) continue;
                // The first entry is enough, because a texture and its sprite are planned into the
                // same bundle.
                string other = targets[0].Bundle;
                if (other == e.Bundle) continue;
                if (!deps.TryGetValue(e.Bundle, out SortedSet<string>? set)) deps[e.Bundle] = set = new SortedSet<string>(StringComparer.Ordinal);
                set.Add(other);
            }
        }
        return deps;
    }

    private void ValidateMaterial(PlannedEntry e, IAssetResolver resolver, List<string> referenced)
    {
        DocNode doc;
        try
        {
            doc = DocReader.Parse(e.Data, e.SourceFile);
        }
        catch (DocumentException bad)
        {
            _errors.AddRange(bad.Errors);
            return;
        }
        TemplateReadContext ctx = TemplateReader.CreateContext(e.SourceFile, resolver);
        // Only object values with an "asset" member are read, as Texture2D references; other
        // property values are not checked. The context collects the errors and paths, so the
        // returned texture is ignored.
        if (doc["properties"] is { Kind: DocNodeKind.Object } props)
            foreach (var (_, value) in props.Members)
                if (value.Kind == DocNodeKind.Object && value["asset"] is not null) ctx.ReadReference<Texture2D>(value);
        _errors.AddRange(ctx.Errors);
        referenced.AddRange(ctx.AssetPaths);
    }

    // ---- outputs ----

    private (SortedDictionary<string, byte[]> files, string manifestSign) BuildConfig(List<(string rel, string abs)> files)
    {
        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (rel, abs) in files)
        {
            string name = rel[(ConfigFolder.Length + 1)..];
            if (name.Contains('/'))
            {
                Error(rel, 1, "configuration files lie directly in the config folder");
                continue;
            }
            byte[] data = File.ReadAllBytes(abs);
            // The key drops the real extension: "items.json" gets the key "items.bytes". A file
            // "items.txt" would give the same key and is reported as a second configuration.
            string key = Path.GetFileNameWithoutExtension(name) + ".bytes";
            string stored = AssetBundleFileInfo.GetSignedFileName(name, Sign(data));
            if (!map.TryAdd(key, stored)) Error(rel, 1, $"a second configuration for the key \"{key}\"");
            output[stored] = data;
        }
        // Configuration errors arise after BuildOne's own check, so they are thrown here, still
        // before any file is written.
        if (_errors.Count > 0) throw new ContentBuildException([.. _errors]);
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(map, new JsonSerializerOptions { WriteIndented = true });
        // The sign covers the map without the config_md5 entry, since that entry contains the
        // sign. It is therefore not the sign of the stored manifest's bytes.
        string sign = Sign(body);
        string signedManifest = AssetBundleFileInfo.GetSignedFileName(ConfigManifestName, sign);
        var full = new SortedDictionary<string, string>(map, StringComparer.Ordinal) { [ConfigKey] = signedManifest };
        byte[] manifest = JsonSerializer.SerializeToUtf8Bytes(full, new JsonSerializerOptions { WriteIndented = true });
        output[ConfigManifestName] = manifest;
        // The same bytes go under the plain and the signed name; the packaged folder keeps both.
        output[signedManifest] = manifest;
        return (output, sign);
    }

    /// <summary>
    /// Sorted by file name, because the manifest sign is taken over this text and a different order
    /// would change it.
    /// </summary>
    private static string ManifestText(IEnumerable<AssetBundleFileInfo> infos) =>
        string.Join(AssetBundleConst.LineSeparator, infos.OrderBy(i => i.fileName, StringComparer.Ordinal).Select(i => i.ToString()));

    /// <summary>
    /// Gives 32 lower-case hex characters. Sign cuts its 16 from them, so a change of letter case
    /// would change signs and the file names built from them.
    /// </summary>
    public static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>The version sign of some bytes: characters 8 to 23 of their MD5.</summary>
    public static string Sign(byte[] data) => Md5(data).Substring(8, 16);

    /// <summary>Makes the folder hold exactly these files; unchanged files are not rewritten, so their times stay.</summary>
    private void WriteFolder(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        Directory.CreateDirectory(folder);
        // Looks only at files directly in the folder; subfolders stay. Stale signed files are
        // removed here, as changed content gets a new name.
        foreach (string existing in Directory.GetFiles(folder))
            if (!files.ContainsKey(Path.GetFileName(existing))) File.Delete(existing);
        foreach (var (name, bytes) in files) WriteFile(Path.Combine(folder, name), bytes);
    }

    private void WriteFile(string path, byte[] bytes)
    {
        // The cheap length test comes first, so the old file is read only when the sizes match.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        _written++;
    }
}
