using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Layout;

/// <summary>Sizes the image on its object to its picture's native size when it starts, then removes itself.</summary>
public sealed class SetNativeSize : Behaviour
{
    protected override void Start()
    {
        Graphic? graphic = GetComponent<Graphic>();
        if (graphic is not null) graphic.SetNativeSize();
        Destroy(this);
    }
}
