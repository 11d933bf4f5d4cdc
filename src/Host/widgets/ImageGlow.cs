using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;

namespace DiceHost.Widgets;

/// <summary>
/// Widens an image's triangles by the glow's reach and drives a glow material around it (size,
/// time, strength, colour and the sprite's texture rectangle as named shader properties).
/// </summary>
public class ImageGlow : BaseMeshEffect
{
    public const string ShaderName = BuiltinShaders.GlowName;
    /// <summary>How close a vertex must be to a triangle's edge coordinate to count as on it.</summary>
    public const float Tolerance = 0.1f;
    public const string GlowSizeId = "_GlowSize";
    public const string GlowTimeId = "_GlowTime";
    public const string GlowStrengthId = "_GlowStrength";
    public const string GlowColorId = "_GlowColor";
    public const string UVRectId = "_UVRect";

    internal Color _glowColor = Color.white;
    internal float _glowSize = 1f;
    internal int _glowTime = 3;
    internal float _glowStrength = 1f;
    private Image? _img;
    private Material? _mat;
    private readonly List<UIVertex> _stream = [];

    public Color GlowColor { get => _glowColor; set { _glowColor = value; Material()?.SetColor(GlowColorId, value); Refresh(); } }
    public float GlowSize { get => _glowSize; set { _glowSize = value; Material()?.SetFloat(GlowSizeId, value); Refresh(); } }
    public int GlowTime { get => _glowTime; set { _glowTime = value; Material()?.SetInt(GlowTimeId, value); Refresh(); } }
    public float GlowStrength { get => _glowStrength; set { _glowStrength = value; Material()?.SetFloat(GlowStrengthId, value); Refresh(); } }

    private Image? Img => _img ??= GetComponent<Image>();

    /// <summary>The glow material in use: the image's own when it already has the glow shader, else a new one put on the image.</summary>
    private Material? Material()
    {
        Image? img = Img;
        if (img is null) return _mat;
        Material m = img.material;
        if (!ReferenceEquals(m.shader, Shader.Find(ShaderName)))
        {
            m = new Material(Shader.Find(ShaderName)) { name = "UI Glow" };
            img.material = m;
        }
        _mat = m;
        return _mat;
    }

    protected override void Start()
    {
        Material? m = Material();
        m?.SetColor(GlowColorId, _glowColor);
        m?.SetFloat(GlowSizeId, _glowSize);
        m?.SetInt(GlowTimeId, _glowTime);
        m?.SetFloat(GlowStrengthId, _glowStrength);
        Refresh();
    }

    protected override void OnEnable()
    {
        if (_mat is not null && Img is { } img) img.material = _mat;
        base.OnEnable();
    }

    protected override void OnDisable()
    {
        if (Img is { } img && !img.IsDestroyed) img.material = null!;
        base.OnDisable();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        Sprite? sprite = Img?.overrideSprite;
        _mat?.SetVector(UVRectId, sprite?.outerUV ?? Vector4.Zero);
        vh.GetUIVertexStream(_stream);
        if (sprite is not null) Widen(_stream, sprite);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_stream);
        _stream.Clear();
    }

    private void Widen(List<UIVertex> tris, Sprite sprite)
    {
        int n = tris.Count;
        if (n < 3) return;
        float reach = _glowSize * _glowTime * 2f;
        Vector4 pad = sprite.padding;
        float kx = reach / (sprite.rect.width - pad.X - pad.Z);
        float ky = reach / (sprite.rect.height - pad.Y - pad.W);
        for (int i = 0; i + 2 < n; i += 3)
        {
            // Each triangle's own smallest x and y mark its low edges: measured from its first vertex,
            // the second triangle of a quad (which starts at the top-right corner) would not move and
            // the widened quad would tear.
            float x0 = tris[i].position.X, y0 = tris[i].position.Y, maxX = x0, maxY = y0;
            for (int k = 1; k < 3; k++)
            {
                x0 = MathF.Min(x0, tris[i + k].position.X);
                y0 = MathF.Min(y0, tris[i + k].position.Y);
                maxX = MathF.Max(maxX, tris[i + k].position.X);
                maxY = MathF.Max(maxY, tris[i + k].position.Y);
            }
            float dx = (maxX - x0) / 2f * kx, dy = (maxY - y0) / 2f * ky;
            for (int k = 0; k < 3; k++)
            {
                UIVertex v = tris[i + k];
                if (MathF.Abs(v.position.X - x0) <= Tolerance) v.position.X -= dx;
                else if (MathF.Abs(v.position.X - maxX) <= Tolerance) v.position.X += dx;
                if (MathF.Abs(v.position.Y - y0) <= Tolerance) v.position.Y -= dy;
                else if (MathF.Abs(v.position.Y - maxY) <= Tolerance) v.position.Y += dy;
                tris[i + k] = v;
            }
            if (i + 5 >= n) break;
        }
    }
}
