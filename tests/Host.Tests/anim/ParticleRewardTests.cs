/*
 * Plays coin and prop reward fountains in a stepped host and checks how many pieces fly, where
 * they go and which callbacks a script receives. A Fountain builds the objects and the component
 * and records each callback name in a script table. A test then calls Config, Play and RunFrames
 * or RunUntil, in that order, and reads Calls and animatCoins. The config decides the flight: free
 * fall, an eased approach to a target, or a tween that may follow a Bezier path.
 */
using System.Numerics;
using DiceHost.Anim;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;

namespace DiceHost.Host.Tests.anim;

public class ParticleRewardTests
{
    /// <summary>A reward root with a coin container (with <paramref name="children"/> coin images) and ten frames.</summary>
    private sealed class Fountain : IDisposable
    {
        /// <summary>
        /// Field initialisers run in textual order, so the fixture is up before Root and Container
        /// are created.
        /// </summary>
        public readonly ScriptFixture F = new();
        public readonly GameObject Root = new("Reward", typeof(RectTransform));
        public readonly GameObject Container = new("Coins", typeof(RectTransform));
        public readonly ParticleRewardAnimat Anim;

        /// <summary>
        /// The two kinds get their pieces differently. A coin fountain flies images already under
        /// the container, so children caps its number; a prop fountain ignores children, starts
        /// with an empty container and makes its own objects.
        /// </summary>
        public Fountain(bool props = false, int children = 30)
        {
            AnimExports.Register(F.State.Binder);
            Container.transform.SetParent(Root.transform, false);
            var frames = Enumerable.Range(0, 10).Select(_ => Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f))).ToList();
            if (props)
            {
                var p = Root.AddComponent<PropParticleAnimat>();
                p._propFrames = [.. frames];
                Anim = p;
            }
            else
            {
                for (int i = 0; i < children; i++)
                {
                    var coin = new GameObject("Coin" + i, typeof(RectTransform));
                    coin.AddComponent<Image>();
                    coin.transform.SetParent(Container.transform, false);
                }
                var c = Root.AddComponent<CoinParticleAnimat>();
                c._coinFrames = frames;
                Anim = c;
            }
            Anim._coinContainer = Container;
            F.State.SetGlobal("anim", Anim);
            // Each call appends its name, so the table keeps order and repeats, and the tests can
            // compare the whole sequence.
            F.State.DoString("calls = {} anim:SetCallback(function(what) calls[#calls + 1] = what end)");
        }

        /// <summary>
        /// Reads the script table afresh on each access, so it can serve as a RunUntil condition.
        /// An empty table gives an empty array.
        /// </summary>
        public string[] Calls => [.. ((object?[])F.State.Eval("local r = {} for i, v in ipairs(calls) do r[i] = v end return table.unpack(r)")).Select(o => (string)o!)];

        public void Config(string lua) => F.State.DoString("anim:SetConfig(" + lua + ")");

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// The rate is not a scale: 0.5 and 0.99 both give the least number, 20, and only 1.0 gives the
    /// most, 70. Coins stop at 30 in that case because the container holds no more images.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5, 20)]
    [InlineData(false, 1.0, 30)]   // seventy asked, thirty objects under the container
    [InlineData(true, 0.99, 20)]
    [InlineData(true, 1.0, 70)]
    public void The_rate_picks_the_least_or_the_most_coins_and_they_all_fly(bool props, double rate, int expected)
    {
        using var fo = new Fountain(props);
        // The invariant culture keeps the decimal point. With a decimal comma the script would
        // read 0,5 as two table entries.
        fo.Config($"{{ coinNumRate = {rate.ToString(System.Globalization.CultureInfo.InvariantCulture)} }}");
        fo.F.Host.RunFrames(1);
        fo.Anim.Play();
        // The result is asserted so that a fountain which never ends fails here, not later on a
        // misleading count.
        Assert.True(fo.F.Host.RunUntil(() => fo.Calls.Length > 0, 10));
        Assert.Equal(expected, fo.Anim.animatCoins.Count);
        Assert.All(fo.Anim.animatCoins, c => Assert.True(c.IsComplete));
        Assert.Equal(["end"], fo.Calls);
        // Half a second more shows that end is not reported again.
        fo.F.Host.RunFrames(30);
        Assert.Equal(["end"], fo.Calls);
    }

    [Fact]
    public void At_220_a_second_twenty_coins_are_out_within_a_tenth_of_a_second_and_a_late_play_catches_up_at_once()
    {
        using (var fo = new Fountain())
        {
            fo.Config("{ coinNumRate = 0 }");
            fo.Anim.Play();
            // Three frames are 0.05 s, or about 11 coins at 220 a second. Six frames would allow
            // 22, but the total stops at 20.
            fo.F.Host.RunFrames(3);
            Assert.InRange(fo.Anim.animatCoins.Count, 1, 19);
            fo.F.Host.RunFrames(3);
            Assert.Equal(20, fo.Anim.animatCoins.Count);
        }

        // One engine per flow at a time: the second fountain comes after the first is gone.
        using var late = new Fountain();
        late.Config("{ coinNumRate = 0 }");
        // Half a second passes before Play, in which some 110 coins would have been due. The
        // emission clock counts that time, so the first frame after Play releases all 20 together,
        // though none exist before it.
        late.F.Host.RunFrames(30);
        Assert.Empty(late.Anim.animatCoins);
        late.Anim.Play();
        late.F.Host.RunFrames(1);
        Assert.Equal(20, late.Anim.animatCoins.Count);
    }

    [Fact]
    public void Free_flight_throws_the_coins_up_growing_and_they_fall_out_of_the_screen()
    {
        using var fo = new Fountain();
        // The offset is added to the start height, so the container lands at -200 + 30 = -170.
        fo.Config("{ coinNumRate = 0, emitAreaWidth = 100, emitAreaHeight = 20, startPos = Vector3(0, -200, 0), yStartPosOffset = 30, rotation = 15 }");
        Assert.Equal(new Vector3(0, -170, 0), fo.Container.transform.localPosition);
        Assert.Equal(15f, fo.Container.transform.localEulerAngles.Z, 3);
        fo.Anim.Play();
        fo.F.Host.RunFrames(8);
        AnimatProp first = fo.Anim.animatCoins[0];
        Assert.True(first.GoCoin!.activeSelf);
        Assert.True(first.Y > 0f, "thrown up");
        Assert.InRange(first.Scale, 0.4f, 2f);
        Assert.Same(fo.Container.transform, first.GoCoin.transform.parent);
        Assert.True(fo.F.Host.RunUntil(() => fo.Calls.Length > 0, 10));
        // A coin is finished once it passes the bottom, left or right bound and is then switched
        // off. The top does not count, since a coin up there can still fall back.
        Assert.All(fo.Anim.animatCoins, c =>
        {
            Assert.False(c.GoCoin!.activeSelf);
            Assert.True(c.Y < c.BottomBound || c.X < c.LeftBound || c.X > c.RightBound);
        });
    }

    /// <summary>
    /// No collectEaseType is given here, in contrast to the tween test below, and no oneOver is
    /// reported on this path.
    /// </summary>
    [Fact]
    public void The_eased_approach_ends_at_once_for_a_target_to_the_left_and_reports_start_then_end()
    {
        using var fo = new Fountain();
        // The container sits at (100, 50) in its parent: the target moves into the container's own space.
        fo.Config("{ coinNumRate = 0, startPos = Vector3(100, 50, 0), collectDelay = 0.3, collectDstPos = Vector3(-400, -450, 0) }");
        Assert.True(fo.Anim.isCollect);
        Assert.Equal(new Vector3(-500, -500, 0), fo.Anim.dstPos);
        fo.Anim.Play();
        // Eighteen frames are exactly the 0.3 s of collectDelay, so no coin may be complete yet;
        // two frames later at least one is.
        fo.F.Host.RunFrames(18);          // free flight until the collect time
        Assert.DoesNotContain(fo.Anim.animatCoins, c => c.IsComplete);
        fo.F.Host.RunFrames(2);
        Assert.Contains(fo.Anim.animatCoins, c => c.IsComplete);
        Assert.True(fo.F.Host.RunUntil(() => fo.Calls.Contains("end"), 10));
        Assert.Equal(["start", "end"], fo.Calls);
    }

    /// <summary>
    /// The choice is made while the config is read, since no frame runs before the check. A delay
    /// of 0.001 is too short to count as collecting, even with a target present.
    /// </summary>
    [Fact]
    public void Without_a_collect_delay_the_target_is_ignored_and_the_flight_is_free()
    {
        using var fo = new Fountain();
        fo.Config("{ collectDelay = 0.001, collectDstPos = Vector3(0, 0, 0) }");
        Assert.False(fo.Anim.isCollect);
    }

    /// <summary>
    /// A rate of 0 picks the least number, here set to six by minCoinNum. Five coins report oneOver
    /// and the last one reports end in its place, which makes seven calls with start.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tween_collection_reports_start_once_and_one_over_for_every_other_coin_then_end(bool bezier)
    {
        using var fo = new Fountain();
        fo.Config("{ coinNumRate = 0, minCoinNum = 6, collectDelay = 0.2, collectEaseType = 'InSine', flyTimeScale = 0.5, targetEndScale = 0.25,"
            + " collectDstPos = Vector3(250, 500, 0)" + (bezier ? ", bezierPosOffsetList = { Vector3(-100, 0, 0) }" : "") + " }");
        // Offsets are measured from the target: (250, 500) plus (-100, 0) gives the middle point
        // (150, 500). With the start and the target around it, that makes a three-point curve.
        if (bezier) Assert.Equal([Vector3.Zero, new Vector3(150, 500, 0), new Vector3(250, 500, 0)], fo.Anim.bezierMovePosList!);
        fo.Anim.Play();
        Assert.True(fo.F.Host.RunUntil(() => fo.Calls.Contains("end"), 10));
        Assert.Equal(["start", "oneOver", "oneOver", "oneOver", "oneOver", "oneOver", "end"], fo.Calls);
        Assert.All(fo.Anim.animatCoins, c =>
        {
            Assert.True(c.isDoTween && c.IsComplete);
            Assert.True(Vector3.Distance(new Vector3(250, 500, 0), c.localPos) < 0.01f, $"arrived at {c.localPos}");
            Assert.Equal(0.25f, c.Scale, 3);
            Assert.False(c.GoCoin!.activeSelf);
        });
    }

    [Fact]
    public void Props_without_frames_end_at_once_and_a_prop_reward_lets_go_of_its_callback_after_end()
    {
        using (var fo = new Fountain(props: true))
        {
            // Empties the frames set by the constructor. With nothing to show, end arrives inside
            // Play itself, before a frame is run.
            fo.F.State.DoString("anim:SetPropFramesSprites({})");
            fo.Anim.Play();
            Assert.Equal(["end"], fo.Calls);
            Assert.Null(fo.Anim._callback);
        }

        using var full = new Fountain(props: true);
        full.Config("{ coinNumRate = 0 }");
        full.Anim.Play();
        Assert.True(full.F.Host.RunUntil(() => full.Calls.Length > 0, 10));
        // The component drops the script function after end. The recorded calls survive, because
        // they live in the script table.
        Assert.Null(full.Anim._callback);
        // The container began empty for props, so these 20 objects named coin were all made by the
        // component.
        Assert.All(full.Anim.animatCoins, c => Assert.Equal("coin", c.GoCoin!.name));
        Assert.Equal(20, full.Container.transform.childCount);
    }
}
