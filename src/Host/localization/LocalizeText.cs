using System.Collections;
using System.Text;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using DiceHost.Locale;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;
using DiceHost.Settings;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Localization;

/// <summary>
/// A UI text whose words the scripts supply: when created it takes the font of its name and asks
/// "OnLocalizeText" for its text. In Arabic it mirrors left alignments to the right and, once the
/// layout has wrapped the (visually ordered) text, puts each paragraph's display lines bottom first.
/// Works only beside the boot object's managers (<see cref="FontManager"/>).
/// </summary>
public sealed class LocalizeText : Behaviour, ILocalized, Media.IFixedLineText
{
    public const string LocalizeHook = "OnLocalizeText";
    public const int MaxLinesPerParagraph = 30;

    public string _key = "";
    public string _fontName = "Default";
    public bool _isCheckFont;
    public bool _isArabicRightToLeft;
    public bool _isNOTextAnchorRTL;

    public Text? myText;
    /// <summary>The rich-text component of the same object, if any; such texts are never re-ordered.</summary>
    public Component? richText;

    public int startIndex;
    public int endIndex;
    public int length;
    /// <summary>Scratch: the display lines of one paragraph. Each text has its own: engines of one process re-order on their own threads.</summary>
    public readonly string[] FixedText = new string[MaxLinesPerParagraph];
    public string[] Holder = ["", "", "", "", ""];
    public string TextHolder = "";
    public bool isSetFixed;

    private sealed class Hooks
    {
        public Func<GameObject, Component?>? findRichText;
    }

    /// <summary>
    /// Finds an object's rich-text component; set by the room that owns rich text. Held by the current
    /// engine: a hook set for one engine is not seen by the texts of another.
    /// </summary>
    public static Func<GameObject, Component?>? FindRichText
    {
        get => EngineLoop.CurrentOrNull?.FindService<Hooks>()?.findRichText;
        set => EngineLoop.Current.GetService<Hooks>().findRichText = value;
    }

    private TextAnchor _authoredAlignment;
    private bool _localized;

    // The boot object carries the managers: no font manager, no boot.
    private static bool BootExists => FontManager.Instance is not null;

    private static bool IsArabic => GameSettings.CurrentLanguage == SupportedLanguages.Arabic;

    protected override void Awake()
    {
        if (!BootExists) return;
        myText = GetComponent<Text>();
        richText = FindRichText?.Invoke(gameObject);
        if (myText is not null) _authoredAlignment = myText.alignment;
        LanguageSwitch.Track(this);
        Localize();
    }

    protected override void OnEnable()
    {
        if (!BootExists) return;
        if (_isCheckFont && myText is not null && myText.font is null)
        {
            FontManager.Instance?.SetFont(myText, _fontName);
            CallHook();
        }
        if (IsArabic && !_isNOTextAnchorRTL) WaitFixedText();
    }

    protected override void OnDestroy() => LanguageSwitch.Untrack(this);

    private void Localize()
    {
        _localized = true;
        FontManager.Instance?.SetFont(myText, _fontName);
        CallHook();
        if (myText is null) return;
        myText.alignment = IsArabic && !_isNOTextAnchorRTL ? MirrorAlignment(_authoredAlignment, _isArabicRightToLeft) : _authoredAlignment;
    }

    private void CallHook()
    {
        if (LuaManager.Instance is not { State: not null } lua) return;
        try
        {
            lua.CallFunction(LocalizeHook, myText, _key);
        }
        catch (LuaException e)
        {
            LogManager.Error("[LocalizeText] " + LocalizeHook + " failed for " + _key + ": " + e.Message);
        }
    }

    /// <summary>The right-to-left form of an alignment: left alignments move right; others only when <paramref name="rightToLeft"/>.</summary>
    public static TextAnchor MirrorAlignment(TextAnchor alignment, bool rightToLeft) => alignment switch
    {
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        _ => rightToLeft ? TextAnchor.MiddleRight : alignment,
    };

    void ILocalized.Relocalize()
    {
        if (!_localized) return;
        StopAllCoroutines();
        isSetFixed = false;
        TextHolder = "";
        Localize();
        if (isActiveAndEnabled && IsArabic && !_isNOTextAnchorRTL) WaitFixedText();
    }

    /// <summary>Asks for the line re-ordering of a plain text that has not had it yet (at the end of this frame).</summary>
    public void WaitFixedText()
    {
        if (richText is not null || isSetFixed || !string.IsNullOrEmpty(TextHolder)) return;
        if (gameObject.activeInHierarchy) StartCoroutine(FixText());
    }

    private IEnumerator FixText()
    {
        // At the end of the frame the scripts have set the text and the layout is current.
        yield return new WaitForEndOfFrame();
        if (myText is null) yield break;
        if (!string.IsNullOrEmpty(TextHolder) && !isSetFixed) yield break;
        isSetFixed = true;
        TextHolder = ReorderLines(myText);
    }

    /// <summary>
    /// Re-orders <paramref name="text"/>'s wrapped lines bottom first, one layout pass per paragraph,
    /// and leaves the result in the text; returns the re-ordered text ("" when nothing was laid out).
    /// </summary>
    internal string ReorderLines(Text text)
    {
        string full = text.text ?? "";
        Holder = full.Split('\n');
        var holder = new StringBuilder(full.Length + 8);
        for (int p = 0; p < Holder.Length; p++)
        {
            string paragraph = Holder[p];
            text.text = paragraph;
            Array.Fill(FixedText, "");
            IList<UILineInfo> lines = LayOut(text);
            length = paragraph.Length;
            int count = Math.Min(lines.Count, MaxLinesPerParagraph);
            for (int i = 0; i < count; i++)
            {
                startIndex = Math.Clamp(lines[i].startCharIdx, 0, length);
                endIndex = i + 1 < lines.Count ? Math.Clamp(lines[i + 1].startCharIdx, startIndex, length) : length;
                // Lines past the last slot stay with the last one rather than being lost.
                if (i == MaxLinesPerParagraph - 1) endIndex = length;
                FixedText[i] = paragraph[startIndex..endIndex];
            }
            int last = Math.Max(count - 1, 0);
            // A paragraph marked as already in visual order keeps the mark on every line it becomes:
            // a line feed starts a new paragraph for the layout, which would read an unmarked line
            // right to left again.
            if (paragraph.Length > 0 && paragraph[0] == ArabicFixer.LeftToRightOverride)
                for (int i = 1; i < count; i++)
                    if (FixedText[i].Length > 0 && FixedText[i][0] != ArabicFixer.LeftToRightOverride && FixedText[i] != "\n")
                        FixedText[i] = ArabicFixer.LeftToRightOverride + FixedText[i];
            text.text = "";
            bool lastParagraph = p == Holder.Length - 1;
            int counter = last;
            for (int i = MaxLinesPerParagraph - 1; i >= 0; i--)
            {
                string piece = FixedText[i];
                if (piece.Length == 0 || piece == "\n") continue;
                holder.Append(piece);
                if (!lastParagraph || counter > 0) holder.Append('\n');
                counter--;
            }
        }
        string result = holder.ToString();
        text.text = result.Length > 0 ? result : full;
        return result;
    }

    // One layout pass: rectangles brought up to date, then the text laid out in its box.
    private static IList<UILineInfo> LayOut(Text text)
    {
        Canvas.ForceUpdateCanvases();
        TextGenerator gen = text.cachedTextGenerator;
        if (text.font is null || text.text.Length == 0) return [];
        gen.Populate(text.text, text.GetGenerationSettings(text.rectTransform.rect.size));
        return gen.lines;
    }
}
