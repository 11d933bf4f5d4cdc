using System.Numerics;
using DiceHost.Dice;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Rendering;

namespace DiceHost.Host.Tests.dice;

/// <summary>The shipped dice scene: two dice thrown onto the floor "Bottom" land in the camera's view showing the asked numbers.</summary>
public sealed class DiceContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-dice-content-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public DiceContentTests()
    {
        _host = new HeadlessHost(ShippedDiceScene.Options(_root));
        AssetBundle.UnloadAllAssetBundles(false);
    }

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(3, 4)]
    [InlineData(6, 1)]
    [InlineData(2, 5)]
    public void A_roll_lands_both_dice_in_view_showing_the_asked_numbers(int first, int second)
    {
        DiceSceneController c = ShippedDiceScene.Load(ShippedDiceScene.Options(_root), _host.RunFrame);
        Assert.Equal(2, c.diceControllers.Count);
        Camera cam = c.diceCamera!;
        Assert.NotNull(cam);

        var pass = new CameraRenderPass();
        MeshView before = Assert.Single(pass.Build().Views);
        Assert.Same(cam, before.Camera);
        // The floor and both dice, drawn with their materials and meshes from the bundles.
        Assert.Equal(["Bottom", "Body", "Body"], before.Draws.Select(d => d.Renderer.name));
        Assert.All(before.Draws, d => Assert.Equal(BuiltinShaders.LitName, d.Material!.shader.name));
        Assert.NotNull(before.Draws[1].Material!.mainTexture);

        float seconds = c.RollDice([first, second], true, null, null, false, false, -1f);
        Assert.InRange(seconds, 0.5f, 10f);
        DiceScene.RunUntilPlayed(_host, c);

        int[] wanted = [first, second];
        for (int i = 0; i < 2; i++)
        {
            Transform body = c.diceControllers[i].diceBody!;
            Assert.Equal(wanted[i], c.ConvertAxisToNum(DiceSceneController.TopAxis(body)));
            Vector3 screen = cam.WorldToScreenPoint(body.position);
            Assert.True(cam.pixelRect.Contains(new Vector2(screen.X, screen.Y)), $"die {i} at {body.position} is outside the camera's view ({screen})");
            Assert.InRange(body.position.Y, 0.3f, 0.7f);
        }
    }
}
