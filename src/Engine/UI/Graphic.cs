using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.UI;

/// <summary>
/// A drawn UI element: builds its mesh in local space when its vertices are dirty (in the frame's
/// graphic rebuild), lets the mesh modifiers beside it change the mesh, and hands the result to
/// its <see cref="CanvasRenderer"/>. Colour is baked into the vertices; a null texture draws white.
/// </summary>
[RequireComponent(typeof(RectTransform))]
[RequireComponent(typeof(CanvasRenderer))]
[DisallowMultipleComponent]
public abstract class Graphic : UIBehaviour, ICanvasElement, ICloneableComponent
{
    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public Material? defaultMaterial;
    }

    private static State S => EngineLoop.Current.GetService<State>();

    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static VertexHelper? t_vertexHelper;
    private static VertexHelper ScratchVertexHelper => t_vertexHelper ??= new VertexHelper();
    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static List<Component>? t_components;
    private static List<Component> ScratchComponents => t_components ??= new List<Component>();

    private Material? _material;
    private Color _color = Color.white;
    private bool _raycastTarget = true;
    private CanvasRenderer? _canvasRenderer;
    private bool _vertsDirty;
    private bool _materialDirty;

    /// <summary>The material every graphic without its own draws with.</summary>
    public static Material defaultGraphicMaterial => S.defaultMaterial ??= new Material(Shader.Find("UI/Default")) { name = "Default UI Material" };

    /// <summary>Raised after this graphic rebuilt its mesh.</summary>
    public event Action? dirtyVerticesCallback;

    public event Action? dirtyMaterialCallback;

    public event Action? dirtyLayoutCallback;

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public virtual Material material
    {
        get => _material ?? defaultMaterial;
        set
        {
            if (ReferenceEquals(_material, value)) return;
            _material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after the material modifiers beside the graphic had their say.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            Material m = material;
            List<Component> raw = gameObject.GetComponentsRaw();
            // Most graphics have no modifier: no snapshot of the components unless one is there to call.
            if (!UIRoles.Any(raw, UIRole.MaterialModifier)) return m;
            gameObject.GetComponents(ScratchComponents);
            foreach (Component c in ScratchComponents)
                if (c is IMaterialModifier mod && (c is not Behaviour b || b.isActiveAndEnabled)) m = mod.GetModifiedMaterial(m);
            ScratchComponents.Clear();
            return m;
        }
    }

    /// <summary>The texture drawn; null draws white.</summary>
    public virtual Texture2D? mainTexture => _material?.mainTexture;

    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public virtual bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>Shrinks the raycast area: left, bottom, right, top (negative grows it).</summary>
    public Vector4 raycastPadding { get; set; }

    /// <summary>Drawing order within the canvas in the last frame drawn (-1 before).</summary>
    public int depth => canvasRenderer.absoluteDepth;

    public RectTransform rectTransform => (RectTransform)transform;

    public CanvasRenderer canvasRenderer => _canvasRenderer ??= gameObject.GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();

    /// <summary>The nearest enabled canvas on or above this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    internal bool verticesDirty => _vertsDirty;
    internal bool materialDirty => _materialDirty;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
        dirtyLayoutCallback?.Invoke();
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        dirtyVerticesCallback?.Invoke();
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
        dirtyMaterialCallback?.Invoke();
    }

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || destroyed) return;
        if (_vertsDirty)
        {
            _vertsDirty = false;
            UpdateGeometry();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            UpdateMaterial();
        }
    }

    public virtual void LayoutComplete() { }

    public virtual void GraphicUpdateComplete() { }

    /// <summary>Builds the mesh now, runs the mesh modifiers and stores the result in the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        VertexHelper vh = ScratchVertexHelper;
        vh.Clear();
        Rect r = rectTransform.rect;
        if (r.width >= 0f && r.height >= 0f) OnPopulateMesh(vh);
        List<Component> comps = gameObject.GetComponentsRaw();
        for (int i = 0; i < comps.Count; i++)
            if (UIRoles.Has(comps[i], UIRole.MeshModifier) && !comps[i].destroyed) ((IMeshModifier)comps[i]).ModifyMesh(vh);
        canvasRenderer.SetMesh(vh);
        vh.Clear();
    }

    protected virtual void UpdateMaterial() => canvasRenderer.SetMaterial(materialForRendering, mainTexture);

    /// <summary>The default mesh: one quad covering the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        Rect r = GetPixelAdjustedRect();
        vh.Clear();
        vh.AddQuad(r.min, r.max, _color, Vector2.Zero, Vector2.One);
    }

    /// <summary>Builds the mesh into <paramref name="vh"/> as the graphic would now (modifiers included), without storing it.</summary>
    public void PopulateMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        vh.Clear();
        OnPopulateMesh(vh);
        foreach (IMeshModifier mod in gameObject.GetComponents<IMeshModifier>()) mod.ModifyMesh(vh);
    }

    public virtual void SetNativeSize() { }

    /// <summary>
    /// Fades the colour the canvas multiplies into this graphic (not its vertex colour, so no mesh
    /// rebuild) to <paramref name="targetColor"/> over <paramref name="duration"/> seconds.
    /// </summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        CanvasRenderer cr = canvasRenderer;
        Color current = cr.GetColor();
        Color target = useRGB ? targetColor : new Color(current.r, current.g, current.b, targetColor.a);
        if (!useAlpha) target.a = current.a;
        if (target == current)
        {
            GraphicFades.Stop(this);
            return;
        }
        if (duration <= 0f || !isActiveAndEnabled)
        {
            GraphicFades.Stop(this);
            cr.SetColor(target);
            return;
        }
        GraphicFades.Start(this, current, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the alpha the canvas multiplies into this graphic.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, useAlpha: true, useRGB: false);

    public Rect GetPixelAdjustedRect()
    {
        Canvas? c = canvas;
        if (c is null || !c.pixelPerfect || c.renderMode == RenderMode.WorldSpace) return rectTransform.rect;
        return RectTransformUtility.PixelAdjustRect(rectTransform, c);
    }

    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        Canvas? c = canvas;
        return c is null || !c.pixelPerfect ? point : RectTransformUtility.PixelAdjustPoint(point, transform, c);
    }

    /// <summary>
    /// True when a raycast at the screen point may hit this graphic: it lies inside the padded
    /// rectangle and every filter on and above the object (masks, canvas groups, alpha tests) agrees.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rectTransform, screenPoint, eventCamera, raycastPadding)) return false;
        bool groupsApply = true;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            bool stopAfter = false;
            foreach (Component c in t.gameObject.GetComponentsRaw())
            {
                if (c.destroyed) continue;
                if (c is Canvas canvasHere && canvasHere.isActiveAndEnabled && !canvasHere.isRootCanvas && canvasHere.overrideSorting) stopAfter = true;
                if (c is not ICanvasRaycastFilter filter) continue;
                if (c is Behaviour b && !b.isActiveAndEnabled) continue;
                if (c is CanvasGroup group)
                {
                    if (!groupsApply) continue;
                    if (group.ignoreParentGroups) groupsApply = false;
                }
                if (!filter.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
            if (stopAfter) break;
        }
        return true;
    }

    /// <summary>Copies the settings onto a fresh copy during Instantiate (the mesh is rebuilt, not copied).</summary>
    public virtual void CopyTo(Component target, IReferenceMap map)
    {
        var t = (Graphic)target;
        t._material = map.Map(_material);
        t._color = _color;
        t._raycastTarget = _raycastTarget;
        t.raycastPadding = raycastPadding;
    }

    protected override void OnEnable()
    {
        CanvasUpdateRegistry.EnsureAttached();
        SetAllDirty();
    }

    protected override void OnDisable()
    {
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        CanvasRenderer? cr = _canvasRenderer ?? gameObject.GetComponent<CanvasRenderer>();
        if (cr is not null && !cr.destroyed) cr.Clear();
        _vertsDirty = _materialDirty = false;
        LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
    }

    protected internal override void OnRectTransformDimensionsChange()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected internal override void OnCanvasHierarchyChanged() => SetAllDirty();

    protected override void OnTransformParentChanged() => SetAllDirty();
}
