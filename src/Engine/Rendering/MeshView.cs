using System.Numerics;
using DiceHost.Engine.Math;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// What one camera draws in a frame: its viewport, what it clears, its matrices and light, and its
/// meshes. Matrices are row-vector (System.Numerics): clip = world point * World * View * Projection,
/// with clip depth −1 at the near plane and +1 at the far plane.
/// </summary>
public sealed class MeshView
{
    public MeshView(Camera camera) => Camera = camera;

    public Camera Camera { get; }
    public CameraClearFlags ClearFlags { get; set; }
    public Color BackgroundColor { get; set; }

    /// <summary>Viewport in target pixels, origin bottom-left.</summary>
    public Rect Viewport { get; set; }

    public Matrix4x4 View { get; set; }
    public Matrix4x4 Projection { get; set; }

    /// <summary>The direction the main light travels (unit, world space); zero with no light.</summary>
    public Vector3 LightDirection { get; set; }
    public Color LightColor { get; set; }
    public Color Ambient { get; set; }

    public List<MeshDraw> Draws { get; } = [];
}
