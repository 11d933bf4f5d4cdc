using DiceHost.Engine.Assets;

namespace DiceHost.Engine.UI;

/// <summary>The sprites of a sprite-swap transition; the normal state shows the image's own sprite. A null entry keeps it too.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}
