using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>A mesh modifier component: enabling, disabling or changing it rebuilds the graphic beside it.</summary>
[RequireComponent(typeof(RectTransform))]
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    void IMeshModifier.ModifyMesh(VertexHelper vh)
    {
        if (IsActive()) ModifyMesh(vh);
    }

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Refresh();

    /// <summary>Marks the graphic's mesh dirty after a setting of the effect changed.</summary>
    protected void Refresh()
    {
        Graphic? g = graphic;
        if (g is not null && !g.IsDestroyed) g.SetVerticesDirty();
    }
}
