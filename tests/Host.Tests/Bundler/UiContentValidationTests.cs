/*
 * Builds small content folders with ContentBuilder and checks what it accepts and how it reports
 * faults. The constructor writes one icon and one font, which the documents refer to by path; each
 * test adds a single template and builds. The valid document is judged by the dependencies in the
 * resulting manifest, the broken ones by the file, line and message of the one error raised.
 */
using System.Text;
using DiceHost.Bundler;
using DiceHost.Content;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The content builder checks UI documents against the engine's and the host's UI components.</summary>
public sealed class UiContentValidationTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so content from one case cannot enter
    /// another's build.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-ui-content-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public UiContentValidationTests()
    {
        _host = new HeadlessHost(new EngineOptions { DataDir = Path.Combine(_root, "data") });
        // Loaded bundles are process-wide state, so those left by earlier tests are dropped before
        // this one starts.
        AssetBundle.UnloadAllAssetBundles(false);
        Write("art/Icons/star.png", new Texture2D(2, 2).EncodeToPNG());
        // The tests need an asset of type Font at this path, not usable glyphs.
        Write("fonts/Body.ttf", new byte[64]);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        // A file still in use must not turn a finished test into a failure, so the folder may be
        // left behind.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes below the content folder and creates missing parents, so callers pass just the path
    /// that the builder will report.
    /// </summary>
    private void Write(string rel, byte[] bytes)
    {
        string path = Path.Combine(_root, "content", rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private BuildResult Build() =>
        new ContentBuilder().Build(new BuildOptions { ContentDir = Path.Combine(_root, "content"), OutputDir = Path.Combine(_root, "out") });

    /// <summary>
    /// Mixes an engine component (Image) with host ones (the adaptiver types), so the build passes
    /// only if both sets are known to the validator.
    /// </summary>
    private const string Good = """
        { "name": "Panel", "rectTransform": { "sizeDelta": [100, 50] },
          "components": [ { "type": "Image", "sprite": { "asset": "art/Icons/star.png", "type": "Sprite" } },
                          { "type": "FullScreenAdaptiver", "_targetSize": "Size720X1140", "_scaleType": "OnlyY" },
                          { "type": "AntiSafeAreaAdaptiver", "_adaptiverType": "Bottom" }, { "type": "SafeAreaRectMask" } ],
          "children": [ { "name": "Label", "rectTransform": {}, "components": [ { "type": "Text", "font": { "asset": "fonts/Body.ttf", "type": "Font" }, "text": "Hi" } ] } ] }
        """;

    [Fact]
    public void A_ui_template_with_screen_adaptation_builds_and_depends_on_its_art_and_font()
    {
        Write("templates/UI/Panel.prefab.json", Encoding.UTF8.GetBytes(Good));
        BuildResult r = Build();
        // The manifest's bundle is stored under a name derived from its hash, so the file name
        // must be computed from the build result.
        string file = new AssetBundleFileInfo("assetbundles", r.Bundles["assetbundles"].hash128, 0).signedFileName;
        var manifest = AssetBundle.LoadFromFile(Path.Combine(_root, "out", AssetBundleConst.AssetBundleFolder, file))!
            .LoadAsset<AssetBundleManifest>(Assets.GameAssetManager.ManifestAssetName)!;
        // Each folder becomes a bundle, as art/Icons becomes art_icons. Sorting keeps the
        // comparison independent of the manifest's order.
        Assert.Equal(["art_icons", "fonts"], manifest.GetDirectDependencies("templates_ui").Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, int, string> Broken => new()
    {
        { "{ \"name\": \"P\", \"components\": [\n { \"type\": \"FullScreenAdaptiver\", \"_scaleType\": \"Sideways\" } ] }", 2, "expected one of \"Both\", \"OnlyX\", \"OnlyY\", found \"Sideways\"" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Image\",\n \"sprite\": { \"asset\": \"art/Icons/moon.png\", \"type\": \"Sprite\" } } ] }", 2, "no asset \"art/Icons/moon.png\" in the content" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Text\",\n\n \"font\": { \"asset\": \"art/Icons/star.png\" } } ] }", 3, "is a Texture2D or Sprite, not a Font" },
        { "{ \"name\": \"P\", \"components\": [ { \"type\": \"Button\",\n \"onClick\": \"Roll\" } ] }", 2, "\"Button\" has no field \"onClick\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_ui_document_fails_the_build_with_file_line_and_fault(string json, int line, string what)
    {
        Write("templates/UI/Broken.prefab.json", Encoding.UTF8.GetBytes(json));
        var e = Assert.Throws<ContentBuildException>(Build);
        // One fault must give one error, with no follow-on errors from the same document.
        var err = Assert.Single(e.Errors);
        Assert.Equal(("templates/UI/Broken.prefab.json", line), (err.File, err.Line));
        Assert.Contains(what, err.Message);
    }
}
