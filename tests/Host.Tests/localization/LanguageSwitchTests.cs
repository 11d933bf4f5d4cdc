/*
 * Checks what a language switch does to components that are already live: texts, images, values
 * handed to scripts, and texts shrunk to fit a box. Each test switches through
 * LocalizationFixture, which requires the switch to succeed and to call back before it returns.
 * The fixture's script hooks write one line per request, and the tests read them with Calls(), so
 * order and repeats count as well as results. Components are set up on inactive objects, because
 * activation is when they first use their fields. Frames are run where the effect comes only with
 * the frame.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;
using DiceHost.Localization;
using DiceHost.Settings;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Host.Tests.Localization;

public sealed class LanguageSwitchTests
{
    [Fact]
    public void A_switch_localizes_again_every_live_text_and_skips_destroyed_ones()
    {
        using var f = new LocalizationFixture();
        f.Switch("English");
        LocalizeText a = f.Localized("A", "a", alignment: TextAnchor.UpperLeft);
        LocalizeText b = f.Localized("B", "b");
        LocalizeText gone = f.Localized("Gone", "gone");
        DiceHost.Engine.Core.Object.Destroy(gone.gameObject);
        // Destroy takes effect with the frame, so one must run before the switch for the text to
        // be really gone.
        f.Script.Host.RunFrame();

        f.Switch("Chinese");
        Assert.Equal("a:你好", a.myText!.text);
        Assert.Equal("zh-CN", GameSettings.CurrentLanguageCode);
        f.Switch("Arabic");
        // Arabic mirrors the left anchor to the right. The switch back to English below must
        // restore the authored anchor, so mirroring may not overwrite it for good.
        Assert.Equal(TextAnchor.UpperRight, a.myText.alignment);
        f.Switch("English");
        Assert.Equal(TextAnchor.UpperLeft, a.myText.alignment);
        Assert.Equal("b:hello", b.myText!.text);

        // The destroyed text appears once, from its creation in English, while the live ones
        // appear in creation order for each switch.
        Assert.Equal(["a@English", "b@English", "gone@English",
            "a@Chinese", "b@Chinese", "a@Arabic", "b@Arabic", "a@English", "b@English"], f.Calls());
    }

    [Fact]
    public void An_unsupported_language_changes_nothing()
    {
        using var f = new LocalizationFixture();
        f.Switch("English");
        f.Localized("A", "a");
        // The callback throws, so the test also fails if a refused switch reports completion. The
        // path-like name below must be refused in the same way.
        Assert.False(LanguageSwitch.SetLanguage("Klingon", () => throw new InvalidOperationException()));
        Assert.False(LanguageSwitch.SetLanguage("../../x", () => throw new InvalidOperationException()));
        Assert.Equal("English", GameSettings.CurrentLanguage);
        // The single entry comes from creating the text; a refused switch must not run the hook
        // again.
        Assert.Equal(["a@English"], f.Calls());
    }

    [Fact]
    public void A_switch_to_Arabic_re_orders_wrapped_lines_of_live_texts_again()
    {
        using var f = new LocalizationFixture();
        var (l, text) = f.WrappingLabel("English");
        Assert.Equal("AAAA BBBB", text.text);

        // The label wraps as "AAAA " and "BBBB". Arabic puts the lower line first, and the space
        // at the wrap stays with its word, hence the trailing space in the expected text. The
        // re-order happens during the frame, so one must run before the check.
        f.Switch("Arabic");
        f.Script.Host.RunFrame();
        Assert.Equal("BBBB\nAAAA ", text.text);
        f.Switch("English");
        f.Script.Host.RunFrame();
        Assert.Equal("AAAA BBBB", text.text);
    }

    private static SpriteAtlas Atlas(params string[] names)
    {
        var tex = new Texture2D(64, 64);
        int i = 0;
        return new SpriteAtlas("Flags", names.Select(n =>
        {
            i++;
            // Sizes grow with position (10x5, then 20x10), so an image's size alone tells which
            // sprite it took.
            var s = Sprite.Create(tex, new Rect(0, 0, 10 * i, 5 * i), new Vector2(0.5f, 0.5f));
            s.name = n;
            return s;
        }));
    }

    [Fact]
    public void An_image_takes_the_sprite_of_the_language_then_the_English_one_and_a_switch_swaps_it()
    {
        using var f = new LocalizationFixture();
        f.Switch("Chinese");
        SpriteAtlas atlas = Atlas("logo_en-US", "logo_zh-CN");
        var go = new GameObject("Logo", typeof(RectTransform));
        // Kept inactive until the atlas and key are set, so that activation finds both.
        go.SetActive(false);
        go.transform.SetParent(f.Canvas.transform, false);
        var image = go.AddComponent<Image>();
        var li = go.AddComponent<LocalizeImage>();
        li._languageSpriteAtlas = atlas;
        li._key = "logo";
        go.SetActive(true);
        // The sprite name is the key, an underscore and the language code. The Chinese sprite is
        // second in the atlas, so the rectangle becomes 20x10.
        Assert.Equal("logo_zh-CN", image.sprite!.name);
        Assert.Equal(new Vector2(20, 10), ((RectTransform)go.transform).sizeDelta);

        f.Switch("Arabic");
        // The atlas has no Arabic logo, so the English one is used, and the rectangle follows it
        // to 10x5.
        Assert.Equal("logo_en-US", image.sprite!.name);
        Assert.Equal(new Vector2(10, 5), ((RectTransform)go.transform).sizeDelta);

        li._key = "missing";
        f.Switch("Chinese");
        // With neither a Chinese nor an English sprite for the key, the image keeps the one it had
        // and the log names the sprite looked for.
        Assert.Equal("logo_en-US", image.sprite!.name);
        Assert.True(f.Script.Log.Has("LanguageManager:localizeImage filed, img not found! key = missing_zh-CN"));
    }

    [Fact]
    public void Properties_hand_the_scripts_their_language_value_and_a_switch_hands_the_new_one()
    {
        using var f = new LocalizationFixture();
        f.Switch("French");
        var go = new GameObject("P");
        go.SetActive(false);
        var size = go.AddComponent<LocalizationFloat>();
        size._type = "fontSize";
        size._originValue = 20;
        // A value equal to this one counts as not set. French holds -1 below, so French gets the
        // origin value, 20.
        size._emptyValue = -1;
        size._languages = ["French", "Arabic", "Chinese"];
        // Values pair with languages by index: French -1, Arabic 24, Chinese 18.
        size._values = [-1, 24, 18];
        var shift = go.AddComponent<LocalizationVector2>();
        shift._type = "shift";
        shift._originValue = new Vector2(1, 2);
        shift._languages = ["Arabic"];
        shift._values = [new Vector2(-1, 2)];
        var off = go.AddComponent<LocalizationVector3>();
        // A component of type "None" hands nothing to the scripts, so it is absent from the calls
        // below.
        off._type = "None";
        go.SetActive(true);

        f.Switch("Arabic");
        // The first two calls come from activation in French, the last two from the switch. French
        // is not listed for the shift, so its origin value is sent.
        Assert.Equal(["fontSize=20.0", "shift=1.0,2.0", "fontSize=24.0", "shift=-1.0,2.0"], f.Calls());
        Assert.Equal(18f, size.GetLanguageValue("Chinese", 0));
        Assert.Equal(7f, size.GetLanguageValue("German", 7));
        // Arabic is at index 1 but only one value is left, so the caller's default is returned
        // instead of an index error.
        size._values = [-1];
        Assert.Equal(7f, size.GetLanguageValue("Arabic", 7));
        size._languages = null;
        Assert.Equal(20f, size.GetValue());
    }

    [Fact]
    public void A_text_wider_than_its_box_shrinks_once_to_fit_it()
    {
        using var f = new LocalizationFixture();
        var (go, text) = f.Label("Wide", font: LocalizationFixture.LoadFont("DejaVuSans.ttf"));
        text.text = "A rather long title";
        float p = text.preferredWidth;
        var rt = (RectTransform)go.transform;
        // The box is 80% of the text's width, so the expected scale is 0.8. The rectangle is then
        // widened to the full text width, which at that scale covers the first box again.
        rt.sizeDelta = new Vector2(p * 0.8f, 30);
        go.AddComponent<BitMapFontsBestFit>();
        go.SetActive(true);
        f.Script.Host.RunFrame();
        Assert.Equal(0.8f, go.transform.localScale.X, 4);
        Assert.Equal(new Vector3(go.transform.localScale.X, go.transform.localScale.X, 0), go.transform.localScale);
        Assert.Equal(p, rt.rect.width, 3);
        // More frames must not shrink it further; applying the factor twice would give 0.64.
        f.Script.Host.RunFrames(2);
        Assert.Equal(0.8f, go.transform.localScale.X, 4);
    }

    [Fact]
    public void A_switch_fits_the_new_words_to_the_first_box_so_a_shorter_translation_grows_back()
    {
        using var f = new LocalizationFixture();
        f.Switch("English");
        Font font = LocalizationFixture.LoadFont("DejaVuSans.ttf");
        f.Fonts._fonts = new LocalizationFonts(["Default"], [font]);
        // This replaces the fixture's hook, so that the title is long in English and short in
        // Chinese.
        f.Script.State.DoString("""
            titles = { English = "A rather long title here", Chinese = "AB" }
            function OnLocalizeText(text, key) text.text = titles[GameSettings.CurrentLanguage] end
            """);
        var (go, text) = f.Label("Title", width: 120, font: font);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(120, 30);
        go.AddComponent<LocalizeText>();
        go.AddComponent<BitMapFontsBestFit>();
        go.SetActive(true);
        f.Script.Host.RunFrame();
        float shrunk = go.transform.localScale.X;
        Assert.InRange(shrunk, 0.1f, 0.99f);
        Assert.Equal(text.preferredWidth, rt.rect.width, 3);

        f.Switch("Chinese");
        f.Script.Host.RunFrames(2);
        Assert.Equal("AB", text.text);
        // The short title fits the first box, so both scale and width return to their starting
        // values. Measuring against the widened rectangle would lose the original 120.
        Assert.Equal(Vector3.One, go.transform.localScale);
        Assert.Equal(120f, rt.rect.width, 3);

        // Back to the long words: shrunk again from the first box, to the same scale as before.
        f.Switch("English");
        f.Script.Host.RunFrames(2);
        Assert.Equal(shrunk, go.transform.localScale.X, 4);
    }
}
