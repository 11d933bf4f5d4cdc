using DiceHost.Engine.UI;

namespace DiceHost.Anim;

/// <summary>One emitted coin of <see cref="CoinParticleAnimat"/>: the prop record plus its image, looked up on first use.</summary>
public sealed class AnimatCoin : AnimatProp
{
    private Image? _coinImage;

    public Image? CoinImage => _coinImage ??= GoCoin?.GetComponent<Image>();
}
