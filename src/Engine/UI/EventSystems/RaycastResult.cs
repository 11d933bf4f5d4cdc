using System.Numerics;
using DiceHost.Engine.Core;

namespace DiceHost.Engine.UI.EventSystems;

/// <summary>One hit of a raycast: the object, the raycaster that found it and where it sorts.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public BaseRaycaster? module;
    public float distance;
    /// <summary>Position of the hit in the raycaster's own result list.</summary>
    public float index;
    /// <summary>Drawing depth of a graphic: later-drawn graphics are deeper and come first.</summary>
    public int depth;
    public int sortingLayer;
    public int sortingOrder;
    public Vector3 worldPosition;
    public Vector3 worldNormal;
    public Vector2 screenPosition;

    public readonly bool isValid => module is not null && gameObject is not null && !Core.Object.IsNull(gameObject);

    public void Clear() => this = default;

    public override readonly string ToString() => isValid ? $"{gameObject!.name} (depth {depth}, order {sortingOrder}, distance {distance})" : "none";
}
