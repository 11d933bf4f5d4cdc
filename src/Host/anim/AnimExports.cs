using DiceHost.Engine.Tweening;
using DiceHost.Lua;

namespace DiceHost.Anim;

/// <summary>
/// The animation room's script-facing classes. The script bridge's export list sits below this room and
/// cannot name them, so the boot adds these once the Lua state exists.
/// </summary>
public static class AnimExports
{
    public static readonly Type[] Classes =
    [
        typeof(DoTween),
        typeof(NormalizedTween),
        typeof(CoinConvergeAnimation),
        typeof(CoinAnimationState),
        typeof(RangeFloat),
        typeof(WheelRotateHelper),
        typeof(BuildingFloat),
        typeof(Shaker),
        typeof(SizeDeltaProgress),
        typeof(UIStorySceneObject),
        typeof(ParticleSystemAutoDestroy),
        typeof(SmartCharacterMove),
        typeof(MoveDirection),
        typeof(CoinParticleAnimat),
        typeof(PropParticleAnimat),
        typeof(AnimatCoin),
        typeof(AnimatProp),
        typeof(WheelRotateHelper.ROTATE_STAGE),
        typeof(Tween),
        typeof(Sequence),
        typeof(Ease),
        typeof(LoopType),
        typeof(RotateMode),
    ];

    public static void Register(LuaBinder binder)
    {
        foreach (Type type in Classes) binder.RegisterOnFirstUse(type, null);
    }
}
