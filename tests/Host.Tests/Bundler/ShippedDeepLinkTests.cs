using DiceHost.Boot;
using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The shipped demo on a simulated phone takes the link that opened it, and one that brings it back from the background; its reminder is scheduled while away.</summary>
public sealed class ShippedDeepLinkTests
{
    [Fact]
    public void The_demo_takes_each_deep_link_once_at_start_and_on_coming_back()
    {
        using var game = new ShippedGame("link");
        HeadlessHost host = game.Host;
        game.Build();
        using SimulatedPhone phone = SimulatedDevice.Install(host.Loop)!;
        phone.DeepLink = "dicehost://room/1";
        var boot = new GameObject("GameManager").AddComponent<GameManager>();
        Assert.True(host.RunUntil(() => boot.startFinished, 10));
        Assert.True(game.Logged("[Lua]DeepLink: dicehost://room/1"));
        Assert.True(game.Logged("[Lua]Device: android"));
        Assert.Equal("", phone.DeepLink);

        phone.SetBackground(true);
        host.RunFrames(2);
        // The demo's come-back reminder went to the phone with the switch.
        Assert.Contains(phone.Notifications.Scheduled, s => s.notification.Id == 1001 && s.notification.FireAfterMs > 3_590_000);
        phone.OpenDeepLink("dicehost://room/2?from=share");
        Assert.True(host.RunUntil(() => game.Logged("[Lua]DeepLink: dicehost://room/2?from=share"), 5));
        Assert.Equal("", phone.DeepLink);
        Assert.Empty(phone.Notifications.Scheduled);
        Assert.Empty(game.Errors());
    }
}
