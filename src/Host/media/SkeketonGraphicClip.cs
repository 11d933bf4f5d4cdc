using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Media;

/// <summary>
/// Clips a UI skeleton to the nearest mask above it: when it starts, its material gets the
/// "USING_MASK" keyword and the mask rectangle's world corners as "_MinX", "_MinY", "_MaxX", "_MaxY".
/// </summary>
public sealed class SkeketonGraphicClip : Behaviour
{
    public const string Keyword = "USING_MASK";

    protected override void Start()
    {
        if (GetComponent<SkeletonGraphic>() is not { } graphic) return;
        Mask? mask = null;
        for (Transform? t = transform.parent; t is not null && mask is null; t = t.parent) mask = t.GetComponent<Mask>();
        if (mask is null) return;
        // Its own copy, so clipping one skeleton leaves the shared UI material alone.
        Material material = graphic.material ?? new Material(Graphic.defaultGraphicMaterial);
        graphic.material = material;
        material.EnableKeyword(Keyword);
        var corners = new Vector3[4];
        mask.rectTransform.GetWorldCorners(corners);
        material.SetFloat("_MinX", corners[0].X);
        material.SetFloat("_MinY", corners[0].Y);
        material.SetFloat("_MaxX", corners[2].X);
        material.SetFloat("_MaxY", corners[2].Y);
    }
}
