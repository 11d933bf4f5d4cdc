using System.Numerics;
using DiceHost.Boot;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.dice;
using DiceHost.Localization;
using DiceHost.Script;
using DiceHost.Settings;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Host.Tests.Localization;

/// <summary>
/// The demo's language menu in a real window under Xvfb: the shipped game booted, the same screen
/// shown in English, Chinese and Arabic through the menu's own switch, each frame kept as a PNG
/// artifact and checked by regions. Inside the story's box every wrapped line starts at the left
/// edge in English and Chinese and ends at the right edge in Arabic; the first paragraph's short
/// line is its last in English and, re-ordered for right-to-left reading, its first in Arabic.
/// Then the share button's capture: JPEG bytes for the scripts and a thumbnail of the screen.
/// </summary>
[Collection(HostWindowCollection.Name)]
public sealed class LanguageMenuWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-language-window-" + Guid.NewGuid().ToString("N"));
    private WindowHost? _host;

    public void Dispose()
    {
        _host?.Loop.Enter();
        AssetBundle.UnloadAllAssetBundles(true);
        GameSettings.Unload();
        _host?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Artifact(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private void RunUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(30)) _host!.RunFrame();
        Assert.True(done(), what);
    }

    /// <summary>A band of rows holding ink: one wrapped line, with the columns its ink spans.</summary>
    private readonly record struct Band(int top, int bottom, int left, int right);

    /// <summary>
    /// The ink (light text pixels on the dark panel) of each laid-out line inside a screen box, read
    /// across the middle of the line (ascenders and descenders of neighbouring lines overlap).
    /// </summary>
    private static List<Band> Lines(Texture2D frame, Rect box, Text text)
    {
        var bands = new List<Band>();
        foreach (UILineInfo line in text.cachedTextGenerator.lines)
        {
            // Line tops are in the label's local units, about its pivot (the box's centre here).
            float mid = box.center.Y + line.topY - line.height * 0.55f;
            int top = (int)(mid + line.height * 0.2f), bottom = (int)(mid - line.height * 0.2f);
            int left = int.MaxValue, right = -1;
            for (int y = bottom; y <= top; y++)
                for (int x = (int)box.xMin; x < (int)box.xMax; x++)
                {
                    Color32 c = frame.GetPixel32(x, y);
                    if (c.r + c.g + c.b > 450) { left = System.Math.Min(left, x); right = System.Math.Max(right, x); }
                }
            if (right >= 0) bands.Add(new Band(top, bottom, left, right));
        }
        return bands;
    }

    private static Rect ScreenBox(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return Rect.MinMaxRect(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
    }

    [WindowFact]
    public void The_same_screen_reads_in_English_Chinese_and_Arabic()
    {
        string packaged = Path.Combine(_root, "packaged");
        _host = new WindowHost(new RaylibWindowBackend(), new EngineOptions
        {
            DataDir = Path.Combine(_root, "data"), StreamingAssetsPath = packaged, ScreenWidth = 640, ScreenHeight = 1140,
        }, new WindowHostOptions { Title = "DiceHost language window test", WindowScale = 0.5f, FrameDelta = 1f / 60f });
        var renderer = (RaylibRenderer)_host.Renderer;
        renderer.AddPass(new CameraRenderPass());
        renderer.AddPass(new CanvasRenderPass());
        var errors = new List<string>();
        Application.logMessageReceivedThreaded += (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) lock (errors) errors.Add(text);
        };
        AssetBundle.UnloadAllAssetBundles(false);
        GameSettings.Unload();
        new ContentBuilder().Build(new BuildOptions { ContentDir = RepoPaths.Content(), OutputDir = packaged });
        new GameObject("GameManager").AddComponent<GameManager>();
        RunUntil(() => GameObject.Find("LanguageMenu") is not null, "the language menu is shown");
        Transform menu = GameObject.Find("LanguageMenu")!.transform;
        Text story = menu.Find("Story")!.GetComponent<Text>()!;
        Assert.NotNull(FontManager.Instance!.Fonts);
        // The table's fonts draw Arabic and Chinese from its fallbacks.
        Assert.Equal(2, story.font!.fallbackFonts.Count);

        var shots = new Dictionary<string, List<Band>>();
        foreach (string language in new[] { "English", "Chinese", "Arabic" })
        {
            LuaManager.Instance!.State!.DoString($"require('GameMain/Language/LanguageMenu').Select('{language}')");
            Image button = menu.Find(language)!.GetComponent<Image>()!;
            // The menu marks the button once the font table is back and every text is localized again.
            RunUntil(() => GameSettings.CurrentLanguage == language && button.color.b < 0.5f, language + " is the language");
            for (int i = 0; i < 3; i++) _host.RunFrame();
            Texture2D frame = renderer.CaptureFrame();
            File.WriteAllBytes(Artifact($"language-{language}.png"), frame.EncodeToPNG());
            Rect box = ScreenBox(story.transform);
            List<Band> lines = Lines(frame, box, story);
            shots[language] = lines;
            string seen = $"{language}: box {box}, lines {string.Join(" ", lines)}";
            Assert.True(lines.Count >= 3, seen);
            if (language == "Arabic")
            {
                Assert.Equal(TextAnchor.UpperRight, story.alignment);
                foreach (Band b in lines) Assert.True(box.xMax - b.right < 8, "right-aligned " + seen);
                Assert.True(lines.Min(b => b.left) - box.xMin > 4, "ragged on the left " + seen);
            }
            else
            {
                Assert.Equal(TextAnchor.UpperLeft, story.alignment);
                foreach (Band b in lines) Assert.True(b.left - box.xMin < 8, "left-aligned " + seen);
            }
            if (language == "Chinese")
                foreach (char ch in story.text.Where(c => c > 0x2E80))
                    Assert.True(story.font.fallbackFonts.Any(f => f.HasCharacter(ch)), $"U+{(int)ch:X4} is drawn from the CJK fallback");
        }

        // Wrapped paragraphs: English ends its second paragraph with a short line; Arabic, whose lines are
        // put bottom first, starts its first paragraph with one.
        List<Band> en = shots["English"], ar = shots["Arabic"];
        Assert.True(Width(en[^1]) < Width(en[^2]) / 2, "English's short line comes last: " + string.Join(" ", en));
        Assert.True(Width(ar[0]) < Width(ar[1]) / 2, "Arabic's short line comes first: " + string.Join(" ", ar));

        // The share button captures the screen: JPEG bytes at the share width for the scripts, and the
        // same picture as the thumbnail's sprite.
        RunUntil(() => GameObject.Find("ShareButton") is not null, "the share button is shown");
        LuaManager.Instance!.State!.DoString("require('GameMain/Share/ShareDemo').Share()");
        GameObject thumb = GameObject.Find("ShareButton")!.transform.Find("Thumbnail")!.gameObject;
        RunUntil(() => thumb.activeSelf, "the thumbnail shows the capture");
        Sprite shot = thumb.GetComponent<Image>()!.sprite!;
        Assert.Equal((320, 570), (shot.texture.width, shot.texture.height));
        LuaManager.Instance.State.DoString("shareBytes = require('GameMain/Share/ShareDemo').lastBytes");
        Assert.True(Convert.ToDouble(LuaManager.Instance.State.GetGlobal("shareBytes")) > 1000, "the scripts got the JPEG bytes");
        lock (errors) Assert.Empty(errors);

        static int Width(Band b) => b.right - b.left;
    }
}
