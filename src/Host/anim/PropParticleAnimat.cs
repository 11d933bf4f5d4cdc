/*
 * Feeds the shared fountain from a script's sprite table. SetPropFramesSprites has to run before
 * Play, which reports "end" at once when there are no frames. Each coin is a new UI object that
 * the base class places, animates and shows. Because the callback is released after "end", a
 * script sets it again for another flight.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Anim;

/// <summary>The fountain reward with images it makes itself from a sprite table; it lets go of its callback after "end".</summary>
public sealed class PropParticleAnimat : ParticleRewardAnimat
{
    internal Sprite[] _propFrames = [];

    private protected override int EmitLimit => _coinNum;

    private protected override int FrameCount => _propFrames.Length;

    private protected override Sprite? Frame(int index) => _propFrames[index];

    /// <summary>The table's values, in order, become the frames.</summary>
    public void SetPropFramesSprites(LuaTable? spriteTable)
    {
        if (spriteTable is null) return;
        var frames = new List<Sprite>();
        for (int i = 1; i <= spriteTable.Length; i++)
            if (spriteTable[i] is Sprite s) frames.Add(s);
        _propFrames = [.. frames];
    }

    public override void Play()
    {
        if (_propFrames.Length == 0)
        {
            // Marks the end as reported, so Update does not send it again.
            _isCalledEnd = true;
            Report("end");
            return;
        }
        base.Play();
    }

    private protected override AnimatProp? NewCoin(int index)
    {
        var go = new GameObject("coin", typeof(RectTransform));
        go.AddComponent<Image>();
        // Stays hidden until the base class's first update step shows it.
        go.SetActive(false);
        return new AnimatProp { GoCoin = go };
    }

    private protected override Image? ImageOf(AnimatProp coin) => coin.GoCoin?.GetComponent<Image>();

    private protected override void Report(string what)
    {
        // The callback has to run before it is disposed below.
        base.Report(what);
        if (what != "end") return;
        LuaFunctionHelper.Dispose(_callback);
        _callback = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _propFrames = [];
    }
}
