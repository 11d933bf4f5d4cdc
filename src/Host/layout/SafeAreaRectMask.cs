using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Layout;

/// <summary>On a screen with unsafe margins, clips the object's children to its rectangle with a <see cref="RectMask2D"/>.</summary>
[RequireComponent(typeof(RectTransform))]
public sealed class SafeAreaRectMask : Behaviour
{
    protected override void Awake()
    {
        if (!SafeAreaAdaptiver.HasDangerArea) return;
        if (GetComponent<RectMask2D>() is null) gameObject.AddComponent<RectMask2D>();
    }
}
