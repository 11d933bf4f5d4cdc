using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Anim;

/// <summary>The fountain reward over a fixed set of coin objects that already sit under the container (ten sprite frames).</summary>
public sealed class CoinParticleAnimat : ParticleRewardAnimat
{
    private const int CoinFrames = 10;

    internal List<Sprite> _coinFrames = [];
    internal List<GameObject> _coinObjList = [];
    private bool _collected;

    private protected override int EmitLimit
    {
        get
        {
            CollectCoins();
            return System.Math.Min(_coinObjList.Count, _coinNum);
        }
    }

    // Ten frames are cycled; a shorter list would index past its end, so it cycles what there is.
    private protected override int FrameCount => System.Math.Min(CoinFrames, _coinFrames.Count);

    private protected override Sprite? Frame(int index) => _coinFrames[index];

    protected override void Start() => CollectCoins();

    // The container's children, once, hidden until they fly.
    private void CollectCoins()
    {
        if (_collected || Object.IsNull(_coinContainer)) return;
        _collected = true;
        foreach (Transform child in _coinContainer!.transform.Cast<Transform>().ToList())
        {
            _coinObjList.Add(child.gameObject);
            child.gameObject.SetActive(false);
        }
    }

    private protected override AnimatProp? NewCoin(int index)
    {
        if (index >= _coinObjList.Count || Object.IsNull(_coinObjList[index])) return null;
        GameObject go = _coinObjList[index];
        go.SetActive(false);
        return new AnimatCoin { GoCoin = go };
    }

    private protected override Image? ImageOf(AnimatProp coin) => ((AnimatCoin)coin).CoinImage;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _coinFrames = [];
    }
}
