using System.Numerics;
using DiceHost.Anim;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.anim;

public class SceneEffectTests
{
    [Fact]
    public void A_building_bobs_by_a_cosine_about_where_it_stood_and_reset_and_restart_put_it_back()
    {
        using var f = new ScriptFixture();
        var go = new GameObject("House", typeof(RectTransform));
        ((RectTransform)go.transform).anchoredPosition = new Vector2(30, 40);
        var b = go.AddComponent<BuildingFloat>();
        b.SetAmplitude(20);
        b.SetRadianPerFrame(MathF.PI / 2);
        var rt = (RectTransform)go.transform;
        f.Host.RunFrames(1);
        Assert.Equal(40f, rt.anchoredPosition.Y, 3);            // cos(π/2) = 0
        f.Host.RunFrames(1);
        Assert.Equal(new Vector2(30, 20), rt.anchoredPosition);  // cos(π) = −1
        b.Reset();
        Assert.Equal((new Vector2(30, 40), false), (rt.anchoredPosition, b.enabled));
        f.Host.RunFrames(3);
        Assert.Equal(new Vector2(30, 40), rt.anchoredPosition);
        b.Restart();
        f.Host.RunFrames(2);
        Assert.Equal(new Vector2(30, 20), rt.anchoredPosition);
    }

    [Fact]
    public void A_shake_visits_the_diagonal_points_dying_down_and_ends_where_it_began()
    {
        using var f = new ScriptFixture();
        AnimExports.Register(f.State.Binder);
        var go = new GameObject("Board");
        go.transform.localPosition = new Vector3(5, 7, 3);
        var shaker = go.AddComponent<Shaker>();
        f.State.SetGlobal("shaker", shaker);
        f.State.DoString("shaker:Shake(0.5, 10, false)");
        f.Host.RunFrames(1);
        Vector3 p = go.transform.localPosition;
        Assert.Equal(10f, MathF.Abs(p.X - 5), 3);                // t = 0: the full radius
        Assert.Equal(10f, MathF.Abs(p.Y - 7), 3);
        Assert.Equal(0f, p.Z);
        f.Host.RunFrames(15);                                    // t = 0.25: half the radius
        p = go.transform.localPosition;
        Assert.InRange(MathF.Abs(p.X - 5), 4.5f, 5.2f);
        f.Host.RunFrames(20);
        Assert.False(shaker.isShaking);
        Assert.Equal(new Vector3(5, 7, 0), go.transform.localPosition);

        // A nil duration keeps the last one; the curve shapes the radius.
        shaker.curve = AnimationCurve.Constant(0, 1, 0.5f);
        f.State.DoString("shaker:Shake(nil, nil, true)");
        f.Host.RunFrames(1);
        Assert.Equal(5f, MathF.Abs(go.transform.localPosition.X - 5), 3);
        Assert.True(shaker.isShaking);

        // A zero duration only puts the object back.
        go.transform.localPosition = new Vector3(1, 2, 3);
        f.State.DoString("shaker:Shake(0, nil, false)");
        f.Host.RunFrames(1);
        Assert.Equal((new Vector3(1, 2, 0), false), (go.transform.localPosition, shaker.isShaking));
    }

    [Fact]
    public void An_effect_with_a_lifetime_removes_itself_and_one_without_stays()
    {
        using var f = new ScriptFixture();
        var timed = new GameObject("Sparkle").AddComponent<AutoDestroy>();
        timed.lifetime = 0.5f;
        var forever = new GameObject("Glow").AddComponent<AutoDestroy>();
        f.Host.RunFor(0.4);
        Assert.False(Object.IsNull(timed.gameObject));
        f.Host.RunFor(0.2);
        Assert.True(Object.IsNull(timed.gameObject));
        f.Host.RunFor(5);
        Assert.False(Object.IsNull(forever.gameObject));
    }
}
