using DiceHost.Anim;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.UI;
using DiceHost.Script;

namespace DiceHost.Host.Tests.anim;

/// <summary>
/// The shipped demo's rewards, booted headless from the packaged content without a game server: the coin
/// counter fills, spending coins grows the building a storey at a time, and the wheel stops on a slice.
/// </summary>
public sealed class ShippedRewardDemoTests
{
    [Fact]
    public void Spending_coins_grows_the_floating_building_and_the_wheel_stops_on_a_slice_without_a_server()
    {
        using var game = new ShippedGame("reward", ShippedGame.Portrait);
        HeadlessHost host = game.Host;
        game.Boot();
        Assert.True(host.RunUntil(() => GameObject.Find("Building(Clone)") is not null && GameObject.Find("PrizeWheel(Clone)") is not null, 10));
        Assert.True(host.RunUntil(() => game.Logged("CoinDemo: counter at 200"), 10), "the first flight fills the counter");

        Transform building = GameObject.Find("Building(Clone)")!.transform;
        var tower = (RectTransform)building.Find("Tower")!;
        var progress = building.GetComponent<SizeDeltaProgress>()!;
        Assert.Equal(24f, tower.sizeDelta.Y);
        var heights = new List<float>();
        float y0 = ((RectTransform)building).anchoredPosition.Y;
        host.RunFrames(30);
        Assert.NotEqual(y0, ((RectTransform)building).anchoredPosition.Y);   // it floats

        object?[] Build() => LuaManager.Instance!.State!.Eval("return require('GameMain/Reward/BuildingDemo').Build()");
        Assert.Equal(true, Build()[0]);
        Text counter = GameObject.Find("CoinCount")!.GetComponent<Text>()!;
        Assert.Equal("100", counter.text);
        for (int i = 0; i < 30; i++)
        {
            host.RunFrame();
            heights.Add(tower.sizeDelta.Y);
        }
        // One storey of five: the tower grows from 24 toward 24 + 156 / 5 over the animation, never back.
        Assert.True(heights.Zip(heights.Skip(1)).All(p => p.Second >= p.First), string.Join(", ", heights));
        Assert.InRange(heights[5], 24.5f, 55f);
        Assert.True(host.RunUntil(() => game.Logged("BuildingDemo: grew to level 1"), 10));
        Assert.Equal(24f + 156f / 5f, tower.sizeDelta.Y, 3);
        Assert.Equal(0.2f, progress.GetValue(), 4);

        Assert.Equal(true, Build()[0]);
        Assert.Equal("0", counter.text);
        Assert.Equal(false, Build()[0]);                                     // nothing left to spend
        Assert.Equal("0", counter.text);
        Assert.True(host.RunUntil(() => game.Logged("BuildingDemo: grew to level 2"), 10));
        Assert.Equal(24f + 2 * 156f / 5f, tower.sizeDelta.Y, 3);

        // No server answers here: the wheel's stand-in picks its slice once the roll's wait is over.
        Assert.True(host.RunUntil(() => game.Logged("WheelDemo: stopped on slice"), 10));
        Assert.True(game.Logged("(server stand-in)"));
        var wheel = GameObject.Find("PrizeWheel(Clone)")!.transform.Find("Disc")!.GetComponent<WheelRotateHelper>()!;
        Assert.Equal(WheelRotateHelper.ROTATE_STAGE.IDLE, wheel.rotateStage);
        Assert.Empty(game.Errors());
    }
}
