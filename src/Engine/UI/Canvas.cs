using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>
/// The root of a drawn UI tree. A root canvas in a screen-space mode drives its own rectangle to
/// cover the screen (overlay) or a camera's view at <see cref="planeDistance"/> (camera mode), at
/// <see cref="scaleFactor"/>. Root canvases draw in <see cref="sortingOrder"/>; a nested canvas draws
/// inline with its parent unless it has <see cref="overrideSorting"/>, when it sorts on its own.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[DisallowMultipleComponent]
public sealed class Canvas : Behaviour, ICloneableComponent
{
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public readonly List<Canvas> active = new();
        public int sequence;
        public Action? preWillRender;
        public Action? willRender;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    private RenderMode _renderMode;
    private ICanvasCamera? _worldCamera;
    private float _planeDistance = 100f;
    private float _scaleFactor = 1f;
    private float _referencePixelsPerUnit = 100f;
    private int _sortingOrder;
    private bool _overrideSorting;
    private bool _pixelPerfect;
    internal int sequence;

    private Canvas() { }

    /// <summary>Raised before the graphic rebuild of every frame.</summary>
    public static event Action? preWillRenderCanvases
    {
        add => S.preWillRender += value;
        remove => S.preWillRender -= value;
    }

    /// <summary>Raised after the graphic rebuild, before the frame is drawn.</summary>
    public static event Action? willRenderCanvases
    {
        add => S.willRender += value;
        remove => S.willRender -= value;
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public RenderMode renderMode
    {
        get => isRootCanvas ? _renderMode : rootCanvas._renderMode;
        set { _renderMode = value; UpdateRootRect(); }
    }

    public ICanvasCamera? worldCamera
    {
        get => _worldCamera;
        set { _worldCamera = value; UpdateRootRect(); }
    }

    public float planeDistance
    {
        get => _planeDistance;
        set { _planeDistance = value; UpdateRootRect(); }
    }

    /// <summary>Snaps graphics to whole screen pixels (their meshes rebuild when this changes).</summary>
    public bool pixelPerfect
    {
        get => _pixelPerfect;
        set
        {
            if (_pixelPerfect == value) return;
            _pixelPerfect = value;
            if (isActiveAndEnabled) UIBehaviour.Broadcast(transform, u => u.OnCanvasHierarchyChanged());
        }
    }

    /// <summary>Pixels per canvas unit; set on the root (a nested canvas reports its root's).</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set
        {
            if (!isRootCanvas) return;
            if (value <= 0f || float.IsNaN(value) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), $"canvas scale factor must be positive, got {value}");
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            UpdateRootRect();
            UIBehaviour.Broadcast(transform, u => u.OnCanvasHierarchyChanged());
        }
    }

    public float referencePixelsPerUnit
    {
        get => isRootCanvas ? _referencePixelsPerUnit : rootCanvas._referencePixelsPerUnit;
        set
        {
            if (_referencePixelsPerUnit == value) return;
            _referencePixelsPerUnit = value;
            if (isActiveAndEnabled) UIBehaviour.Broadcast(transform, u => u.OnCanvasHierarchyChanged());
        }
    }

    public int sortingOrder
    {
        get => _sortingOrder;
        set => _sortingOrder = value;
    }

    /// <summary>A nested canvas with this set sorts by its own <see cref="sortingOrder"/> instead of drawing inline.</summary>
    public bool overrideSorting
    {
        get => isRootCanvas || _overrideSorting;
        set => _overrideSorting = value;
    }

    /// <summary>Position of this canvas in the last frame's drawing order.</summary>
    public int renderOrder { get; internal set; }

    public bool isRootCanvas => ParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = ParentCanvas(); c is not null; c = c.ParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>The screen area the canvas covers, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            Canvas root = rootCanvas;
            if (root._renderMode == RenderMode.ScreenSpaceCamera && root._worldCamera is not null) return root._worldCamera.pixelRect;
            return new Rect(0, 0, Screen.width, Screen.height);
        }
    }

    /// <summary>The camera this canvas projects through; null draws screen pixels directly.</summary>
    internal ICanvasCamera? projectionCamera
    {
        get
        {
            Canvas root = rootCanvas;
            return root._renderMode == RenderMode.ScreenSpaceOverlay ? null : root._worldCamera;
        }
    }

    internal Canvas? ParentCanvas()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    public void CopyTo(Component target, IReferenceMap map)
    {
        var t = (Canvas)target;
        t._renderMode = _renderMode;
        t._worldCamera = _worldCamera is Core.Object o ? map.Map(o) as ICanvasCamera ?? _worldCamera : _worldCamera;
        t._planeDistance = _planeDistance;
        t._scaleFactor = _scaleFactor;
        t._referencePixelsPerUnit = _referencePixelsPerUnit;
        t._sortingOrder = _sortingOrder;
        t._overrideSorting = _overrideSorting;
        t._pixelPerfect = _pixelPerfect;
    }

    /// <summary>Runs the pending layout and graphic rebuild now.</summary>
    public static void ForceUpdateCanvases() => CanvasUpdateRegistry.PerformUpdate();

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    internal static IReadOnlyList<Canvas> active => S.active;

    internal static void UpdateRootCanvases()
    {
        List<Canvas> canvases = S.active;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.GetComponent<CanvasScaler>()?.Handle();
            c.UpdateRootRect();
        }
    }

    internal static void RaisePreWillRender() => Raise(S.preWillRender);

    internal static void RaiseWillRender() => Raise(S.willRender);

    private static void Raise(Action? a)
    {
        if (a is null) return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    protected override void OnEnable()
    {
        CanvasUpdateRegistry.EnsureAttached();
        sequence = ++S.sequence;
        S.active.Add(this);
        GetComponent<CanvasScaler>()?.Handle();
        UpdateRootRect();
        UIBehaviour.Broadcast(transform, u => u.OnCanvasHierarchyChanged());
    }

    protected override void OnDisable()
    {
        S.active.Remove(this);
        UIBehaviour.Broadcast(transform, u => u.OnCanvasHierarchyChanged());
    }

    protected override void OnTransformParentChanged() => UpdateRootRect();

    /// <summary>A root screen-space canvas covers the screen (or its camera's view) at its scale.</summary>
    internal void UpdateRootRect()
    {
        if (destroyed || !isActiveAndEnabled || !isRootCanvas) return;
        ICanvasCamera? cam = _renderMode == RenderMode.ScreenSpaceCamera ? _worldCamera : null;
        if (_renderMode == RenderMode.WorldSpace) return;
        Rect pr = cam?.pixelRect ?? new Rect(0, 0, Screen.width, Screen.height);
        var screen = new Vector2(pr.width, pr.height);
        RectTransform rt = rectTransform;
        // Each value is written only when it differs, so a steady screen leaves the tree's cached matrices alone.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = screen / _scaleFactor;
        Vector3 scale, position;
        Quaternion rotation;
        if (cam is null)
        {
            scale = new Vector3(_scaleFactor);
            rotation = Quaternion.Identity;
            position = new Vector3(pr.x + pr.width * 0.5f, pr.y + pr.height * 0.5f, 0f);
        }
        else
        {
            Transform ct = cam.transform;
            scale = new Vector3(CameraMath.WorldUnitsPerPixel(cam, _planeDistance) * _scaleFactor);
            rotation = ct.rotation;
            position = ct.position + Vector3.Transform(Vector3.UnitZ, ct.rotation) * _planeDistance;
        }
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.rotation != rotation) rt.rotation = rotation;
        if (rt.position != position) rt.position = position;
    }
}
