using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;
using DiceHost.Localization;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Host.Tests.Localization;

/// <summary>
/// The script managers and the font manager on one boot object, a canvas for texts, and script
/// hooks that record what the host asks of them ("calls" holds one line per call).
/// </summary>
internal sealed class LocalizationFixture : IDisposable
{
    private static readonly Lazy<string> s_fonts = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return Path.Combine(d.FullName, "content", "fonts");
        throw new DirectoryNotFoundException("DiceHost.sln");
    });

    private readonly string _data = Path.Combine(Path.GetTempPath(), "dh-locale-" + Guid.NewGuid().ToString("N"));
    public readonly ScriptFixture Script;
    public readonly FontManager Fonts;
    public readonly Canvas Canvas;

    public LocalizationFixture()
    {
        // Its own data folder: a language switch saves the player's choice.
        Script = new ScriptFixture(new EngineOptions { DataDir = _data });
        Fonts = Script.Boot.AddComponent<FontManager>();
        LocalizationExports.Register(Script.State.Binder);
        Script.State.DoString("""
            calls = {}
            words = { English = "hello", Chinese = "你好", Arabic = "مرحبا" }
            function OnLocalizeText(text, key)
              calls[#calls + 1] = key .. "@" .. GameSettings.CurrentLanguage
              text.text = key .. ":" .. (words[GameSettings.CurrentLanguage] or "?")
            end
            function OnSetLocalizationProperty(c, kind, value)
              local v = type(value) == "table" and (value.x .. "," .. value.y) or tostring(value)
              calls[#calls + 1] = kind .. "=" .. v .. (c.type == kind and "" or " (wrong component)")
            end
            """);
        var root = new GameObject("Canvas", typeof(RectTransform));
        Canvas = root.AddComponent<Canvas>();
        ((RectTransform)root.transform).sizeDelta = new Vector2(1000, 1000);
    }

    public static Font LoadFont(string file) => new(File.ReadAllBytes(Path.Combine(s_fonts.Value, file)), Path.GetFileNameWithoutExtension(file));

    public string[] Calls()
    {
        var t = (Lua.LuaTable)Script.Global("calls")!;
        var list = new List<string>();
        for (int i = 1; t[i] is string s; i++) list.Add(s);
        return [.. list];
    }

    /// <summary>An inactive label under the canvas: set its fields, then activate it to create its components.</summary>
    public (GameObject go, Text text) Label(string name, float width = 400, TextAnchor alignment = TextAnchor.UpperLeft, Font? font = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(Canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(width, 600);
        var text = go.AddComponent<Text>();
        text.font = font;
        text.fontSize = 20;
        text.alignment = alignment;
        return (go, text);
    }

    public LocalizeText Localized(string name, string key, string fontName = "Default", TextAnchor alignment = TextAnchor.UpperLeft,
        bool rightToLeft = false, bool noAnchor = false)
    {
        var (go, _) = Label(name, alignment: alignment);
        var l = go.AddComponent<LocalizeText>();
        l._key = key;
        l._fontName = fontName;
        l._isArabicRightToLeft = rightToLeft;
        l._isNOTextAnchorRTL = noAnchor;
        go.SetActive(true);
        return l;
    }

    /// <summary>
    /// In <paramref name="language"/>, with one "Default" font and scripts that show the key as the text: an 80-wide
    /// label whose key "AAAA BBBB" wraps into two lines, after one frame.
    /// </summary>
    public (LocalizeText localize, Text text) WrappingLabel(string language)
    {
        Switch(language);
        Fonts._fonts = new LocalizationFonts(["Default"], [LoadFont("DejaVuSans.ttf")]);
        Script.State.DoString("function OnLocalizeText(text, key) text.text = key end");
        var (go, text) = Label("Wrap", width: 80);
        var l = go.AddComponent<LocalizeText>();
        l._key = "AAAA BBBB";
        go.SetActive(true);
        Script.Host.RunFrame();
        return (l, text);
    }

    public void Switch(string language)
    {
        var done = false;
        Assert.True(LanguageSwitch.SetLanguage(language, () => done = true));
        Assert.True(done);
    }

    public void Dispose()
    {
        Script.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}
