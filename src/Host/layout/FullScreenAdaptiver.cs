using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Layout;

/// <summary>
/// Enlarges a full-screen picture designed for a 720-wide target so that it still covers canvases
/// taller or wider than that target; never shrinks it when the canvas fits inside the target.
/// </summary>
public sealed class FullScreenAdaptiver : Behaviour
{
    public enum TargetSizeType { Size720X1386 = 0, Size720X1140 = 1 }

    public enum ScaleType { Both = 0, OnlyX = 1, OnlyY = 2 }

    private static readonly Vector2 s_target1386 = new(720f, 1386f);
    private static readonly Vector2 s_target1140 = new(720f, 1140f);

    private TargetSizeType _targetSize = TargetSizeType.Size720X1386;
    private ScaleType _scaleType = ScaleType.Both;
    private Vector3 _applied = Vector3.One;

    /// <summary>The design size of the picture; set by the UI template before the object is created.</summary>
    public TargetSizeType targetSize
    {
        get => _targetSize;
        set => _targetSize = value;
    }

    public ScaleType scaleType
    {
        get => _scaleType;
        set => _scaleType = value;
    }

    /// <summary>The factor applied by the last <see cref="Adaptive"/> (1 when none was needed).</summary>
    public float Scale { get; private set; } = 1f;

    public Vector2 GetTargetSize() => _targetSize == TargetSizeType.Size720X1140 ? s_target1140 : s_target1386;

    protected override void Awake() => Adaptive();

    /// <summary>
    /// Scales the object for the current canvas size. Calling it again replaces the factor applied
    /// before rather than multiplying onto it.
    /// </summary>
    public void Adaptive()
    {
        Vector2 canvas = ScreenAdaptiver.GetCanvasSize();
        if (!(canvas.X > 0f && canvas.Y > 0f && float.IsFinite(canvas.X) && float.IsFinite(canvas.Y))) return;
        Vector2 target = GetTargetSize();
        float fx = canvas.X / target.X, fy = canvas.Y / target.Y;
        Vector3 factor = Vector3.One;
        float scale = 1f;
        if (fx > 1f || fy > 1f)
        {
            switch (_scaleType)
            {
                case ScaleType.OnlyY:
                    scale = fy;
                    factor = new Vector3(1f, fy, 1f);
                    break;
                case ScaleType.OnlyX:
                    scale = fx;
                    factor = new Vector3(fx, 1f, 1f);
                    break;
                default:
                    scale = MathF.Max(fx, fy);
                    factor = new Vector3(scale);
                    break;
            }
        }
        transform.localScale = transform.localScale / _applied * factor;
        _applied = factor;
        Scale = scale;
    }
}
