using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;

namespace DiceHost.Widgets;

/// <summary>The background sprite of a close button, set in the scene, for the scripts.</summary>
public class UICustomCloseButton : Behaviour
{
    internal Sprite? _customBtnBgSprite;

    public Sprite? customBtnBgSprite => _customBtnBgSprite;

    protected override void OnAttached() => enabled = false;
}
