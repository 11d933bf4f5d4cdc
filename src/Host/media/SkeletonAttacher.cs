using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;

namespace DiceHost.Media;

/// <summary>Shows a sprite on a named slot of the skeletal animation of its object, and switches its skin.</summary>
public sealed class SkeletonAttacher : Behaviour
{
    public string _slot = "";
    public Sprite? _sprite;
    public bool _attachOnAwake;
    public SkeletonGraphic? _spine;

    protected override void Awake()
    {
        _spine = GetComponent<SkeletonGraphic>();
        // Keeps what the animation already built.
        _spine?.Initialize(false);
        if (_attachOnAwake && _sprite is not null) Attach(_sprite);
    }

    public void Attach(Sprite? sprite) => AttachBySlotName(sprite, _slot, 1f);

    public void AttachBySlotName(Sprite? sprite, string slotName, float scale) => SpineUtils.AttachSpriteToSpine(_spine, sprite, slotName, scale);

    public void DettachBySlotName(string slotName) => SpineUtils.DettachSpriteFromSpine(_spine, slotName);

    public void Dettach() => DettachBySlotName(_slot);

    /// <summary>Before the animation has data the name becomes its first skin; afterwards it is applied (an empty name is an error).</summary>
    public void SetSkin(string? skinName)
    {
        if (_spine is null) return;
        if (_spine.skeletonData is null)
        {
            _spine.initialSkinName = skinName ?? "";
            _spine.Initialize(true);
            return;
        }
        if (string.IsNullOrEmpty(skinName)) throw new ArgumentException("skinName is empty!!!", nameof(skinName));
        _spine.SetSkin(skinName);
    }
}
