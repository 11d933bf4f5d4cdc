using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Script;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The shipped demo restarted by the host or by a script callback in the middle of its first screen's load.</summary>
public sealed class ShippedRestartTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_demo_panel_comes_back_after_a_restart_during_its_load(bool fromScriptCallback)
    {
        using var game = new ShippedGame("restart");
        HeadlessHost host = game.Host;
        var boot = game.Boot();
        // The first screen's template is still loading when the start routine ends.
        Assert.True(host.RunUntil(() => boot.startFinished, 10));
        Assert.Null(GameObject.Find("Panel_board"));
        if (fromScriptCallback)
            LuaManager.Instance!.State!.DoString("""
                GameAssetManager.Instance:LoadPrefab("templates/UI/Logo.prefab.json", function() GameManager.Instance:Restart() end)
                """);
        else
            boot.Restart();

        Assert.True(host.RunUntil(() => !boot.restarting && GameObject.Find("Panel_board") is not null, 10));
        Assert.Empty(game.Errors());
    }
}
