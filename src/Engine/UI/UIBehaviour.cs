using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI;

/// <summary>Base of the UI components: the lifecycle plus the notifications the rect layout and canvases send.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>True while the component is enabled on an active object.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>The object's rectangle changed size.</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }

    /// <summary>A canvas above this object appeared, went away or changed its mode.</summary>
    protected internal virtual void OnCanvasHierarchyChanged() { }

    /// <summary>A child of this object was added, removed or moved among its siblings.</summary>
    protected internal virtual void OnTransformChildrenChanged() { }

    /// <summary>A canvas group above this object changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }

    /// <summary>Sends a notification to every UI component of the subtree under <paramref name="root"/>.</summary>
    internal static void Broadcast(Transform root, Action<UIBehaviour> send)
    {
        foreach (Component c in root.gameObject.GetComponentsRaw())
            if (c is UIBehaviour u && !u.destroyed && u.isActiveAndEnabled) send(u);
        for (int i = 0; i < root.childCount; i++) Broadcast(root.GetChild(i), send);
    }
}
