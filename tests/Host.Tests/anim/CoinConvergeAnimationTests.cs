/*
 * Checks CoinConvergeAnimation, which bursts copies of a coin away from a start point, gathers
 * them at an end point and reports arrivals and the end of the flight to Lua. The Flight fixture
 * pins the random ranges, so positions and times can be worked out: 0.5 s of burst plus 1 s of
 * gathering. Tests call Play, advance the headless host, then read the coins under Root and the
 * Lua counters arrived and finished. The template test instead reads its settings from JSON and
 * uses a plain ScriptFixture.
 */
using System.Numerics;
using System.Text;
using DiceHost.Anim;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.anim;

public class CoinConvergeAnimationTests
{
    /// <summary>
    /// A flight whose random draws are pinned: burst radius 0 and a fixed burst shift make the burst target
    /// start + (120, 0, 0), reached in 120 / 240 = 0.5 s; the gathering flight takes 1 s.
    /// </summary>
    private sealed class Flight : IDisposable
    {
        public readonly ScriptFixture F = new();
        public readonly GameObject Root = new("Coins", typeof(RectTransform));
        public readonly GameObject Coin = new("Coin", typeof(RectTransform));
        public readonly CoinConvergeAnimation Anim;

        public Flight()
        {
            // Makes the animation's members callable from Lua; this must precede the script below,
            // which calls methods on anim.
            AnimExports.Register(F.State.Binder);
            Coin.AddComponent<Image>();
            // The coin being copied stays inactive and outside Root, so it is neither shown nor
            // counted among the flying coins.
            Coin.SetActive(false);
            Anim = Root.AddComponent<CoinConvergeAnimation>();
            Anim.coinPrefab = Coin;
            Anim.explodeDistance = new RangeFloat(0, 0);
            Anim.explodeDirection = new Vector3(120, 0, 0);
            Anim.explodeSpeed = new RangeFloat(240, 240);
            Anim.startScale = new RangeFloat(1, 1);
            // End scale is half the start scale, so progress of the gathering can be read from the
            // coin's size.
            Anim.endScale = new RangeFloat(0.5f, 0.5f);
            Anim.rotationSpeed = new RangeFloat(3, 3);
            Anim.convergeTime = new RangeFloat(1, 1);
            Anim.explodeCurve = AnimationCurve.Linear(0, 0, 1, 1);
            Anim.convergeCurve = AnimationCurve.Linear(0, 0, 1, 1);
            F.State.SetGlobal("anim", Anim);
            // Both callbacks count in Lua globals, which lets a test see repeated or missing calls
            // as well as their presence. A test that registers its own arrival callback replaces
            // this one.
            F.State.DoString("""
                arrived, finished, counter = 0, 0, 100
                anim:OnEachComplete(function() arrived = arrived + 1; counter = counter + 1 end)
                anim:OnComplete(function() finished = finished + 1 end)
                """);
        }

        /// <summary>
        /// Lua integers come back as long, hence the cast and the L suffixes in the assertions.
        /// </summary>
        public long Arrived => (long)F.Global("arrived")!;
        public long Finished => (long)F.Global("finished")!;
        /// <summary>
        /// Lists the direct children of Root. Coins that have arrived or been taken back are moved
        /// out from under it, so an empty list means none is in flight.
        /// </summary>
        public List<Transform> Coins => [.. Root.transform.Cast<Transform>()];

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Coins_burst_gather_and_each_arrival_counts_the_counter_up_until_the_last_ends_the_flight()
    {
        using var fl = new Flight();
        fl.F.State.DoString("anim:Play(5, Vector3(10, 20, 0), Vector3(-200, 300, 0))");
        // The first update places every coin at the start with its burst scale and never ends the flight.
        Assert.True(fl.Anim.isPlaying);
        // Play has already made and placed the coins when it returns; no frame has run yet.
        Assert.Equal(5, fl.Coins.Count);
        Assert.All(fl.Coins, c =>
        {
            Assert.Equal(new Vector3(10, 20, 0), c.localPosition);
            Assert.Equal(Vector3.One, c.localScale);
        });

        fl.F.Host.RunFor(0.25);
        // 0.25 s at 240 units per second is 60, so X is 10 + 60 = 70. The comparison rounds to
        // whole units because the frames may not end exactly at 0.25 s.
        Assert.All(fl.Coins, c => Assert.Equal(70f, c.localPosition.X, 0));

        // Burst target reached at 0.5 s, then the gathering flight of 1 s toward the end point.
        fl.F.Host.RunFor(0.75);
        // One second in, the gathering is about half done. Coins lie between the burst target
        // (130, 20) and the end (-200, 300), with a scale between 1 and 0.5.
        Assert.All(fl.Coins, c =>
        {
            Assert.InRange(c.localPosition.X, -200f, 130f);
            Assert.InRange(c.localPosition.Y, 20f, 300f);
            Assert.InRange(c.localScale.X, 0.5f, 1f);
        });
        Assert.Equal(0L, fl.Arrived);

        // The total reaches 1.6 s, just past the flight's 0.5 + 1 = 1.5 s.
        fl.F.Host.RunFor(0.6);
        Assert.Equal(5L, fl.Arrived);
        Assert.Equal(1L, fl.Finished);
        // Started at 100 and raised once per arrival: 100 + 5 = 105.
        Assert.Equal(105L, (long)fl.F.Global("counter")!);
        Assert.False(fl.Anim.isPlaying);
        Assert.Equal(0, fl.Anim.coinCount);
        Assert.Empty(fl.Coins);
        // A further second shows that the end is not reported twice.
        fl.F.Host.RunFor(1);
        Assert.Equal(1L, fl.Finished);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_count_that_is_not_positive_does_nothing(int count)
    {
        using var fl = new Flight();
        fl.Anim.Play(count, Vector3.Zero, Vector3.One);
        fl.F.Host.RunFrames(5);
        Assert.False(fl.Anim.isPlaying);
        Assert.Empty(fl.Coins);
        // A refused flight does not report completion either, so a script waiting for OnComplete
        // gets no call.
        Assert.Equal(0L, fl.Finished);
    }

    [Fact]
    public void A_gathering_delay_rests_the_coin_at_its_burst_target_while_it_keeps_spinning()
    {
        using var fl = new Flight();
        // The timeline becomes burst to 0.5 s, rest to 1.0 s, gathering to 2.0 s. The checks fall
        // at 0.6 and 0.9 s (resting), 1.3 s (moving) and 2.3 s (arrived).
        fl.Anim.convergeDelay = 0.5f;
        fl.Anim.Play(1, Vector3.Zero, new Vector3(0, 500, 0));
        fl.F.Host.RunFor(0.6);
        Transform coin = fl.Coins[0];
        Assert.Equal(new Vector3(120, 0, 0), coin.localPosition);
        float before = coin.localEulerAngles.Z;
        fl.F.Host.RunFor(0.3);
        Assert.Equal(new Vector3(120, 0, 0), coin.localPosition);
        // Rotation differs between two moments of the rest, although the position is the same.
        Assert.NotEqual(before, coin.localEulerAngles.Z, 2);
        fl.F.Host.RunFor(0.4);
        Assert.True(coin.localPosition.Y > 0f, "gathering after the pause");
        fl.F.Host.RunFor(1);
        Assert.Equal(1L, fl.Arrived);
    }

    [Fact]
    public void Config_copies_the_keys_present_and_scaling_is_cumulative()
    {
        using var fl = new Flight();
        // The nil call must change nothing. Keys left out keep the fixture's values, and each
        // ScaleCoin call multiplies the scales already in place.
        fl.F.State.DoString("""
            anim:SetConfig(nil)
            anim:SetConfig({ timeScale = 2, initRotation = false, startScaleMin = 0.5, endScaleMax = 3,
              rotationSpeedMin = -4, explodeDirection = Vector3(1, 2, 3), explodeSpeedMax = 600,
              explodeDistanceMin = 7, convergeDelay = 0.25, convergeTimeMin = 0.75 })
            anim:ScaleCoin(2)
            anim:ScaleCoin(2)
            """);
        CoinConvergeAnimation a = fl.Anim;
        Assert.Equal((2f, false), (a.timeScale, a.initRotation));
        // The minimum was set to 0.5 and the maximum stays 1; doubled twice, that gives 2 and 4.
        Assert.Equal(new RangeFloat(2, 4), a.startScale);
        // The minimum stays 0.5 and the maximum was set to 3; times 4, that gives 2 and 12.
        Assert.Equal(new RangeFloat(2, 12), a.endScale);
        Assert.Equal(new RangeFloat(-4, 3), a.rotationSpeed);
        Assert.Equal(new Vector3(1, 2, 3), a.explodeDirection);
        Assert.Equal(new RangeFloat(240, 600), a.explodeSpeed);
        // The minimum is stored as given even though it exceeds the kept maximum of 0; the pair is
        // neither swapped nor clamped.
        Assert.Equal(new RangeFloat(7, 0), a.explodeDistance);
        Assert.Equal(new RangeFloat(0.75f, 1), a.convergeTime);
        Assert.Equal(0.25f, a.convergeDelay);
        // Script-side reads and writes of the exposed fields.
        Assert.Equal(2.0, (double)fl.F.State.Eval("anim.convergeDelay = 0.125 return anim.timeScale")[0]!);
        Assert.Equal(0.125f, a.convergeDelay);
    }

    [Fact]
    public void Frames_are_read_under_string_keys_and_choose_between_spinning_and_sprite_animation()
    {
        using var fl = new Flight();
        Sprite s1 = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        Sprite s2 = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        fl.F.State.SetGlobal("s1", s1);
        fl.F.State.SetGlobal("s2", s2);

        // Integer keys are not frames: the coins spin from identity.
        fl.F.State.DoString("anim:SetFrames({ s1, s2 })");
        Assert.Empty(fl.Anim.frames);
        fl.Anim.Play(3, Vector3.Zero, Vector3.One);
        // Play runs the first update at once, so coins that start from identity have already
        // turned by 3 degrees.
        Assert.All(fl.Coins, c => Assert.Equal(3f, c.localEulerAngles.Z, 3));

        // One frame: a random whole-degree start turn, then spinning by 3 degrees per update.
        fl.F.State.DoString("anim:SetFrames({ ['1'] = s1 })");
        fl.Anim.Play(8, Vector3.Zero, Vector3.One);
        Assert.All(fl.Coins, c =>
        {
            Assert.Same(s1, c.GetComponent<Image>()!.sprite);
            // Taking off the first update's 3 degrees leaves the random start turn, which must be
            // a whole number.
            float z = c.localEulerAngles.Z - 3f;
            Assert.Equal(MathF.Round(z), z, 2);
        });

        // Two frames: identity rotation, sprites run at rSpeed frames per second from the coin's first frame.
        fl.F.State.DoString("anim:SetFrames({ ['1'] = s1, ['2'] = s2, ['4'] = s1 })");
        Assert.Equal(2, fl.Anim.frames.Count);
        fl.Anim.Play(6, Vector3.Zero, Vector3.One);
        Assert.All(fl.Coins, c => Assert.Equal(Quaternion.Identity, c.localRotation));
        var first = fl.Coins.Select(c => c.GetComponent<Image>()!.sprite).ToList();
        // 3 × (1/3 + 0.01) = 1.03 frames, so each coin moves on by one. With two frames, that
        // means the other sprite whichever came first.
        fl.F.Host.RunFor(1.0 / 3.0 + 0.01);  // time × 3 frames/s crosses one frame
        Assert.All(fl.Coins.Zip(first), p => Assert.NotSame(p.Second, p.First.GetComponent<Image>()!.sprite));
        Assert.All(fl.Coins, c => Assert.Equal(Quaternion.Identity, c.localRotation));
    }

    [Fact]
    public void A_new_flight_takes_the_old_coins_back_without_their_calls_and_reuses_them()
    {
        using var fl = new Flight();
        // Keeping the set of transforms lets later checks compare identity, which tells reused
        // coins from new ones.
        fl.Anim.Play(4, Vector3.Zero, new Vector3(0, 100, 0));
        var firstCoins = fl.Coins.ToHashSet();
        fl.F.Host.RunFor(0.3);
        fl.Anim.Play(4, new Vector3(5, 5, 0), new Vector3(0, 100, 0));
        Assert.True(firstCoins.SetEquals(fl.Coins), "the same four coins came back from the pool");
        Assert.All(fl.Coins, c => Assert.Equal(new Vector3(5, 5, 0), c.localPosition));
        fl.F.Host.RunFor(2);
        // Four arrivals and one end belong to the second flight; the interrupted first flight adds
        // nothing to either count.
        Assert.Equal((4L, 1L), (fl.Arrived, fl.Finished));
        // Returned coins wait inactive in the pool; the next flight takes them again and makes none.
        Assert.All(firstCoins, c => Assert.False(c.gameObject.activeSelf));
        fl.Anim.Play(4, Vector3.Zero, Vector3.One);
        Assert.True(firstCoins.SetEquals(fl.Coins));
    }

    [Fact]
    public void Disabling_freezes_the_flight_and_enabling_ends_it_silently()
    {
        using var fl = new Flight();
        // Stopped at 0.2 s, the coins are still in their burst, so any further movement would show
        // in their position.
        fl.Anim.Play(3, Vector3.Zero, new Vector3(0, 100, 0));
        fl.F.Host.RunFor(0.2);
        fl.Anim.enabled = false;
        Assert.False(fl.Anim.isPlaying);
        Vector3 frozen = fl.Coins[0].localPosition;
        fl.F.Host.RunFor(0.5);
        Assert.Equal(frozen, fl.Coins[0].localPosition);
        // Enabling takes the frozen coins back rather than resuming them, and neither callback is
        // called for them.
        fl.Anim.enabled = true;
        Assert.Empty(fl.Coins);
        fl.F.Host.RunFor(2);
        Assert.Equal((0L, 0L), (fl.Arrived, fl.Finished));
    }

    [Fact]
    public void A_destroyed_coin_leaves_the_flight_and_a_destroyed_component_calls_nothing_more()
    {
        using var fl = new Flight();
        fl.Anim.Play(3, Vector3.Zero, new Vector3(0, 100, 0));
        fl.F.Host.RunFor(0.2);
        Object.Destroy(fl.Coins[0].gameObject);
        fl.F.Host.RunFor(2);
        // The two remaining coins arrive, and the flight still ends once: the lost coin is neither
        // counted nor waited for.
        Assert.Equal((2L, 1L), (fl.Arrived, fl.Finished));

        fl.Anim.Play(3, Vector3.Zero, new Vector3(0, 100, 0));
        fl.F.Host.RunFor(0.2);
        // Root carries the component and is the parent of the coins, so the whole flight goes with
        // it and the counts must stay unchanged.
        Object.Destroy(fl.Root);
        fl.F.Host.RunFor(2);
        Assert.Equal((2L, 1L), (fl.Arrived, fl.Finished));
    }

    [Fact]
    public void A_script_error_in_an_arrival_call_is_logged_and_the_flight_goes_on()
    {
        using var fl = new Flight();
        // Counts before raising the error, so arrived shows that the call ran for every coin
        // despite failing each time.
        fl.F.State.DoString("""
            anim:OnEachComplete(function() arrived = arrived + 1; error("counter gone") end)
            """);
        fl.Anim.Play(3, Vector3.Zero, Vector3.One);
        fl.F.Host.RunFor(2);
        Assert.Equal((3L, 1L), (fl.Arrived, fl.Finished));
        Assert.True(fl.F.Log.Has("counter gone"));
    }

    [Fact]
    public void An_arrival_call_that_starts_a_new_flight_ends_the_old_one_there()
    {
        using var fl = new Flight();
        fl.F.State.DoString("""
            anim:OnEachComplete(function()
              arrived = arrived + 1
              if arrived == 1 then anim:Play(2, Vector3(0, 0, 0), Vector3(1, 1, 0)) end
            end)
            """);
        fl.Anim.Play(3, Vector3.Zero, Vector3.One);
        // Two flights of 1.5 s in a row need 3 s, so 4 s covers both.
        fl.F.Host.RunFor(4);
        Assert.DoesNotContain(fl.F.Log.Lines, l => l.type != LogType.Log);
        // One arrival of the first flight (its other coins arrived on the same update but were taken back), two of the second.
        Assert.Equal((3L, 1L), (fl.Arrived, fl.Finished));
    }

    /// <summary>
    /// The coin is referred to by the id of a child in the same document, so no asset is needed.
    /// Ranges appear both as pairs and as min/max objects, which covers both forms. The burst lasts
    /// 60 / 120 = 0.5 s before time scaling.
    /// </summary>
    private const string Template = """
        {
          "name": "Reward", "id": 1,
          "rectTransform": {},
          "components": [
            { "type": "CoinConvergeAnimation", "coinPrefab": { "ref": 2 }, "stopWhenDisabled": false, "timeScale": 2,
              "startScale": [1, 1], "endScale": { "min": 0.5, "max": 0.5 }, "rotationSpeed": [0, 0],
              "explodeDirection": [0, 60, 0], "explodeSpeed": [120, 120], "explodeDistance": [0, 0],
              "explodeCurve": { "keys": [[0, 0], [1, 1]] }, "convergeCurve": { "keys": [[0, 0], [1, 1]] },
              "convergeDelay": 0.1, "convergeTime": [0.4, 0.4] }
          ],
          "children": [
            { "name": "Coin", "id": 2, "active": false, "rectTransform": {}, "components": [ { "type": "Image" } ] }
          ]
        }
        """;

    /// <summary>
    /// Refuses each lookup with an error, so the template can be read without any asset store.
    /// </summary>
    private sealed class NoAssets : IAssetResolver
    {
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    [Fact]
    public void A_template_authors_the_flight_and_each_copy_keeps_its_own_settings()
    {
        using var f = new ScriptFixture();
        // The component type must be registered before the reader meets its name in the JSON.
        AnimComponents.Register();
        GameObject template = TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(Template), "Reward.prefab.json", new NoAssets());
        GameObject copy = Object.Instantiate(template);
        CoinConvergeAnimation a = copy.GetComponent<CoinConvergeAnimation>()!;
        Assert.Equal((2f, 0.1f), (a.timeScale, a.convergeDelay));
        Assert.Equal(new RangeFloat(0.5f, 0.5f), a.endScale);
        Assert.NotNull(a.coinPrefab);
        // The reference must point at the copy's own child, not at the template's coin.
        Assert.Same(copy, a.coinPrefab!.transform.parent!.gameObject);
        Assert.NotSame(template.GetComponent<CoinConvergeAnimation>()!.explodeCurve, a.explodeCurve);
        // Scaling the copy must not write through to the template, whose start scale is still
        // checked as 1.
        a.ScaleCoin(3);
        Assert.Equal(new RangeFloat(1, 1), template.GetComponent<CoinConvergeAnimation>()!.startScale);

        // Time scale 2: burst of 0.5 s, pause 0.1 s and gathering 0.4 s last half as long.
        a.Play(2, Vector3.Zero, new Vector3(0, -100, 0));
        // Scaled time ends the burst at 0.25 s and the flight at (0.5 + 0.1 + 0.4) / 2 = 0.5 s. At
        // 0.26 s both coins are still out; at 0.56 s they are gone.
        f.Host.RunFor(0.26);
        Assert.Equal(2, a.coinCount);
        f.Host.RunFor(0.3);
        Assert.Equal(0, a.coinCount);
        Assert.False(a.isPlaying);
    }
}
