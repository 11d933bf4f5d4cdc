/*
 * Lets the base label lay out its text, then turns the triangle list back into four-corner quads
 * so that the effects can work per glyph. The bend and the gradient change those quads in place;
 * the shadow, thick and outline layers are recoloured, shifted copies of them. Layers are written
 * to the mesh in drawing order, later quads covering earlier ones. The working lists belong to the
 * instance and are refilled on each rebuild.
 */
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>
/// A label that post-processes its own glyph quads in one mesh: a bend along a curve, a
/// top-to-bottom gradient, a drop shadow, a thick copy and a ring outline. Drawing order is
/// shadow, outline copies, thick copy, glyphs. Scripts write the fields and mark the label dirty.
/// </summary>
public class ExText : Engine.UI.Text
{
    public static Color defaultShadowColor = new(0f, 0f, 0f, 0.4f);

    public bool thicknessEnable;
    public float thickness;
    public Color thicknessColor = Color.white;
    public bool bendEnable;
    public AnimationCurve bendCurve = new();
    /// <summary>
    /// Height of the bend as a percentage of the text's width: width 200 and offset 10 scale the
    /// curve by 20.
    /// </summary>
    public float bendOffset;
    public bool gradientEnable;
    public Color gradientTop = Color.white;
    public Color gradientBottom = Color.black;
    public bool shadowEnable;
    public Vector3 shadowOffset = new(0f, -1f, 0f);
    public Color shadowColor = defaultShadowColor;
    public bool outlineEnable;
    public float outlineOffset = 1f;
    public int outlineStrength = 4;
    public Color outlineColor = Color.black;

    private readonly List<UIVertex> _stream = [];
    private readonly List<UIVertex> _glyphs = [];
    /// <summary>
    /// Holds the latest result of Shifted, which the next call overwrites, so a caller must use it
    /// up first.
    /// </summary>
    private readonly List<UIVertex> _copy = [];

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        if (!thicknessEnable && !bendEnable && !gradientEnable && !shadowEnable && !outlineEnable) return;
        vh.GetUIVertexStream(_stream);
        vh.Clear();
        _glyphs.Clear();
        // (c0, c1, c2), (c2, c3, c0): dropping the 4th and 6th of every six leaves c0..c3.
        for (int i = 0; i < _stream.Count; i++)
            if (i % 6 is not (3 or 5)) _glyphs.Add(_stream[i]);
        _stream.Clear();

        // Bending comes first so that the copies made below inherit the bent positions.
        if (bendEnable) Bend(_glyphs);
        if (gradientEnable)
        {
            Color32 top = gradientTop, bottom = gradientBottom;
            for (int i = 0; i < _glyphs.Count; i++)
            {
                UIVertex v = _glyphs[i];
                // Corners 0 and 1 are the top edge, 2 and 3 the bottom; blending between them
                // makes the gradient. The former vertex colour is replaced, alpha included.
                v.color = i % 4 < 2 ? top : bottom;
                _glyphs[i] = v;
            }
        }
        if (shadowEnable) AddQuads(vh, Shifted(_glyphs, shadowOffset, shadowColor));
        // Inserted in front so that the thick copy draws beneath the glyphs. From here on the list
        // holds both, so the outline surrounds the thick copy too, while the shadow above was made
        // from the glyphs alone.
        if (thicknessEnable) _glyphs.InsertRange(0, Shifted(_glyphs, new Vector3(0f, thickness, 0f), thicknessColor));
        if (outlineEnable && outlineStrength > 0)
        {
            int n = outlineStrength;
            for (int i = 0; i < n; i++)
            {
                // Spreads the copies evenly around a circle: a strength of 4 puts them above,
                // right, below and left at a distance of outlineOffset.
                float a = 2f * MathF.PI * i / n;
                AddQuads(vh, Shifted(_glyphs, new Vector3(MathF.Sin(a), MathF.Cos(a), 0f) * outlineOffset, outlineColor));
            }
        }
        AddQuads(vh, _glyphs);
        _glyphs.Clear();
        _copy.Clear();
    }

    private List<UIVertex> Shifted(List<UIVertex> source, Vector3 offset, Color colour)
    {
        Color32 c = colour;
        _copy.Clear();
        foreach (UIVertex v in source)
        {
            UIVertex s = v;
            s.position += offset;
            s.color = c;
            _copy.Add(s);
        }
        return _copy;
    }

    private static void AddQuads(VertexHelper vh, List<UIVertex> quads)
    {
        for (int i = 0; i + 4 <= quads.Count; i += 4)
        {
            int start = vh.currentVertCount;
            for (int k = 0; k < 4; k++) vh.AddVert(quads[i + k]);
            vh.AddTriangle(start, start + 1, start + 2);
            vh.AddTriangle(start + 2, start + 3, start);
        }
    }

    /// <summary>
    /// Moves the middle of each glyph's left and right edge onto the curve, then sets the corners
    /// along the curve's normal, so glyphs tilt with the bend.
    /// </summary>
    private void Bend(List<UIVertex> quads)
    {
        if (quads.Count <= 3) return;
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (UIVertex v in quads)
        {
            minX = MathF.Min(minX, v.position.X);
            maxX = MathF.Max(maxX, v.position.X);
        }
        float w = maxX - minX;
        if (w <= 0f) return;
        // d is the sampling step in the curve's 0 to 1 range and s the same step in label units,
        // so a height difference over s is the slope.
        float d = 1f / quads.Count, amp = w * bendOffset / 100f, s = w * d;
        for (int i = 0; i + 4 <= quads.Count; i += 4)
        {
            UIVertex c0 = quads[i], c1 = quads[i + 1], c2 = quads[i + 2], c3 = quads[i + 3];
            float xl = (c0.position.X + c3.position.X) / 2f, tl = (xl - minX) / w;
            float yl = (c0.position.Y + c3.position.Y) / 2f + amp * bendCurve.Evaluate(tl);
            Vector2 nl = Normal(amp * (bendCurve.Evaluate(tl + d) - bendCurve.Evaluate(tl)), s);
            float xr = (c1.position.X + c2.position.X) / 2f, tr = (xr - minX) / w;
            float yr = (c1.position.Y + c2.position.Y) / 2f + amp * bendCurve.Evaluate(tr);
            // The left edge looks one step ahead and the right edge one step back, which keeps the
            // samples at the text's two ends within 0 to 1.
            Vector2 nr = Normal(amp * (bendCurve.Evaluate(tr) - bendCurve.Evaluate(tr - d)), s);
            float h = (c0.position.Y - c3.position.Y) / 2f;
            var left = new Vector2(xl, yl);
            var right = new Vector2(xr, yr);
            c0.position = new Vector3(left + h * nl, 0f);
            c3.position = new Vector3(left - h * nl, 0f);
            c1.position = new Vector3(right + h * nr, 0f);
            c2.position = new Vector3(right - h * nr, 0f);
            quads[i] = c0;
            quads[i + 1] = c1;
            quads[i + 2] = c2;
            quads[i + 3] = c3;
        }
    }

    /// <summary>
    /// The unit vector at right angles to the direction (s, k): a flat curve with k = 0 gives (0,
    /// 1), straight up. A near-zero length returns zero instead of being divided by.
    /// </summary>
    private static Vector2 Normal(float k, float s)
    {
        float len = MathF.Sqrt(s * s + k * k);
        return len <= 0.00001f ? Vector2.Zero : new Vector2(-k, s) / len;
    }

    public override void CopyTo(Component target, IReferenceMap map)
    {
        base.CopyTo(target, map);
        var t = (ExText)target;
        t.thicknessEnable = thicknessEnable;
        t.thickness = thickness;
        t.thicknessColor = thicknessColor;
        t.bendEnable = bendEnable;
        // A new curve object keeps the two labels from sharing one.
        t.bendCurve = new AnimationCurve(bendCurve.keys) { preWrapMode = bendCurve.preWrapMode, postWrapMode = bendCurve.postWrapMode };
        t.bendOffset = bendOffset;
        t.gradientEnable = gradientEnable;
        t.gradientTop = gradientTop;
        t.gradientBottom = gradientBottom;
        t.shadowEnable = shadowEnable;
        t.shadowOffset = shadowOffset;
        t.shadowColor = shadowColor;
        t.outlineEnable = outlineEnable;
        t.outlineOffset = outlineOffset;
        t.outlineStrength = outlineStrength;
        t.outlineColor = outlineColor;
    }
}
