using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using Text = DiceHost.Engine.UI.Text;

namespace DiceHost.Localization;

/// <summary>Shrinks a text once, when it is wider than its box, so that it fits the box it had.</summary>
public sealed class BitMapFontsBestFit : Behaviour
{
    public Text? text;
    public RectTransform? rectTransform;
    public Vector3 initScale;

    protected override void Awake()
    {
        text = GetComponent<Text>();
        rectTransform = GetComponent<RectTransform>();
        initScale = transform.localScale;
    }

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
}
