/*
 * Runs the packaged mascot scene in a headless host and checks its animation through the
 * SkeletonGraphic component. Boot builds the content and starts the game, and the test then waits
 * for the Mascot object before it reads any slot. Blink poses are sampled by setting the time by
 * hand, while the tap goes through the Lua module and real frames.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.UI;
using DiceHost.Script;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The shipped mascot: the skeleton the Bundler checked, idling with a blink, cheering and changing skin on a tap.</summary>
public sealed class ShippedMascotTests
{
    [Fact]
    public void The_mascot_idles_blinks_and_cheers_in_its_party_skin_when_tapped()
    {
        using var game = new ShippedGame("mascot", ShippedGame.Portrait);
        HeadlessHost host = game.Host;
        game.Boot();
        Assert.True(host.RunUntil(() => GameObject.Find("Mascot") is not null, 10));
        var graphic = GameObject.Find("Mascot")!.GetComponent<SkeletonGraphic>()!;
        Assert.True(graphic.IsValid);
        Assert.Equal("idle", graphic.animation!.name);
        Assert.Equal(7, graphic.slotImages.Count);
        Image eye = graphic.slotImages[4], head = graphic.slotImages[3];
        Assert.Equal("eye", Path.GetFileNameWithoutExtension(eye.sprite!.name));

        // The blink: 1.3 s into each 1.6 s cycle the eyes close for 0.15 s.
        graphic.time = 1.35f;
        // Pose applies the time just set without running a frame, so the sample does not depend on
        // the host's clock.
        graphic.Pose();
        Assert.Equal("eye_closed", Path.GetFileNameWithoutExtension(eye.sprite!.name));
        // 1.5 s is past 1.3 + 0.15 = 1.45 s, so the eye is open again within the same cycle.
        graphic.time = 1.5f;
        graphic.Pose();
        Assert.Equal("eye", Path.GetFileNameWithoutExtension(eye.sprite!.name));

        LuaManager.Instance!.State!.DoString("require('GameMain/Mascot/MascotDemo').Tap()");
        host.RunFrame();
        Assert.Equal("cheer", graphic.animation!.name);
        Assert.Equal("head_party", Path.GetFileNameWithoutExtension(head.sprite!.name));
        // One second is enough for the cheer to end and hand over to a looping idle.
        host.RunFor(1);
        Assert.Equal("idle", graphic.animation!.name);
        Assert.True(graphic.loop);
        Assert.Empty(game.Errors());
    }
}
