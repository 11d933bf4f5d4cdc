using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Localization;

/// <summary>
/// Shrinks a text once, when it is wider than its box, so that it fits the box it had. A language
/// switch gives it back its first scale and width, so the new words are fitted to that box afresh
/// (a shorter translation grows back instead of staying at the old language's scale).
/// </summary>
public sealed class BitMapFontsBestFit : Behaviour, ILocalized
{
    public Text? text;
    public RectTransform? rectTransform;
    public Vector3 initScale;
    private float _initWidth;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        rectTransform = GetComponent<RectTransform>();
        initScale = transform.localScale;
        _initWidth = rectTransform?.rect.width ?? 0f;
        LanguageSwitch.Track(this);
    }

    protected override void OnDestroy() => LanguageSwitch.Untrack(this);

    protected override void Update()
    {
        if (text is null || rectTransform is null || !gameObject.activeInHierarchy) return;
        float p = text.preferredWidth;
        if (p <= 0f) return;
        float w = rectTransform.rect.width;
        if (w >= p) return;
        float f = MathF.Abs(w / p);
        float s = f * transform.localScale.X;
        transform.localScale = new Vector3(s, s, 0f);
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, p);
    }

    void ILocalized.Relocalize()
    {
        if (rectTransform is null) return;
        transform.localScale = initScale;
        rectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, _initWidth);
    }
}
