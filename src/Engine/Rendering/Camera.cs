using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Physics;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using Color = DiceHost.Engine.Math.Color;
using Rect = DiceHost.Engine.Math.Rect;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// A view into the scene: looks along its transform's +z with +y up, perspective or orthographic,
/// drawing into a normalized viewport of the screen. Cameras draw in <see cref="depth"/> order.
/// </summary>
public sealed class Camera : Behaviour, ICanvasCamera
{
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public readonly List<Camera> enabled = [];
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public float fieldOfView { get; set; } = 60f;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>What the camera clears in its viewport before it draws.</summary>
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>World to camera space (+z forward), row-vector.</summary>
    public Matrix4x4 worldToCameraMatrix => CameraMath.WorldToCamera(transform.position, transform.rotation);

    /// <summary>Camera space to clip space, row-vector, clip depth −1 (near) to +1 (far).</summary>
    public Matrix4x4 projectionMatrix => CameraMath.Projection(orthographic, fieldOfView, orthographicSize, aspect, nearClipPlane, farClipPlane);

    /// <summary>Viewport in fractions of the screen (0..1), origin bottom-left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>
    /// Where the camera draws instead of the frame: the window renderer draws it into this texture
    /// (and not into the frame) each frame while it is set; its pixel rectangle is then the texture's.
    /// </summary>
    public RenderTexture? targetTexture { get; set; }

    internal RenderTexture? liveTarget => targetTexture is { IsDestroyed: false } t ? t : null;

    public Rect pixelRect
    {
        get
        {
            (float w, float h) = liveTarget is { } t ? (t.width, t.height) : (Screen.width, Screen.height);
            return new(rect.x * w, rect.y * h, rect.width * w, rect.height * h);
        }
    }
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in S.enabled)
                if (c.gameObject.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order (lowest depth first).</summary>
    /// <summary>Raised after this camera's view has been drawn in a frame; <see cref="Graphics.DrawMeshNow"/> draws into that view meanwhile.</summary>
    public event Action<Camera>? postRender;

    internal bool hasPostRender => postRender is not null;

    internal void RaisePostRender() => postRender?.Invoke(this);

    public static Camera[] allCameras => S.enabled.OrderBy(c => c.depth).ToArray();
    public static int allCamerasCount => S.enabled.Count;

    public Ray ScreenPointToRay(Vector3 screen)
    {
        (Vector3 origin, Vector3 direction) = CameraMath.ScreenRay(this, new Vector2(screen.X, screen.Y));
        return new Ray(origin, direction);
    }

    /// <summary>Screen pixels (x, y) and the distance in front of the camera (z).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => CameraMath.WorldToScreen(this, world);

    /// <summary>The world point at screen (x, y), <c>z</c> world units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Ray ray = ScreenPointToRay(screen);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, transform.rotation);
        float along = Vector3.Dot(ray.direction, forward);
        if (orthographic) return ray.origin + forward * (screen.Z - nearClipPlane);
        return along > 1e-6f ? ray.origin + ray.direction * (screen.Z / along) : ray.origin;
    }

    protected override void OnEnable()
    {
        if (!S.enabled.Contains(this)) S.enabled.Add(this);
    }

    protected override void OnDisable() => S.enabled.Remove(this);
}
