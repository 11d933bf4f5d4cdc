/*
 * Rolls the dice of the shipped scene and checks what a player would see. Each test loads the
 * scene through ShippedDiceScene, starts a roll and pumps host frames until the recorded throw has
 * played back; CameraRenderPass.Build supplies the draw list for inspection without a screen. The
 * game instance is a field, so xunit creates one for each test case and Dispose tears it down.
 */
using System.Numerics;
using DiceHost.Dice;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Rendering;

namespace DiceHost.Host.Tests.dice;

/// <summary>The shipped dice scene: two dice thrown onto the floor "Bottom" land in the camera's view showing the asked numbers.</summary>
public sealed class DiceContentTests : IDisposable
{
    private readonly ShippedGame _game = new("dice-content", ShippedGame.Portrait);
    private HeadlessHost _host => _game.Host;
    private string _root => _game.Root;

    public void Dispose() => _game.Dispose();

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

        // Build only collects what would be drawn. The list is compared in order, floor first and
        // then the dice, which is why index 1 can be used below as a die.
        var pass = new CameraRenderPass();
        MeshView before = Assert.Single(pass.Build().Views);
        Assert.Same(cam, before.Camera);
        // The floor and both dice, drawn with their materials and meshes from the bundles.
        Assert.Equal(["Bottom", "Body", "Body"], before.Draws.Select(d => d.Renderer.name));
        Assert.All(before.Draws, d => Assert.Equal(BuiltinShaders.LitName, d.Material!.shader.name));
        Assert.NotNull(before.Draws[1].Material!.mainTexture);

        // RollDice returns the length in seconds while playback is still under way, so the poses
        // may be read only after RunUntilPlayed.
        float seconds = c.RollDice([first, second], true, null, null, false, false, -1f);
        Assert.InRange(seconds, 0.5f, 10f);
        DiceScene.RunUntilPlayed(_host, c);

        int[] wanted = [first, second];
        // A die passes when its upward axis maps to the wanted number, its centre projects into
        // the camera's pixel rectangle, and its height is within 0.2 of 0.5. The last check
        // catches a die left hanging or fallen away, even if it shows the right face.
        for (int i = 0; i < 2; i++)
        {
            Transform body = c.diceControllers[i].diceBody!;
            Assert.Equal(wanted[i], c.ConvertAxisToNum(DiceSceneController.TopAxis(body)));
            Vector3 screen = cam.WorldToScreenPoint(body.position);
            Assert.True(cam.pixelRect.Contains(new Vector2(screen.X, screen.Y)), $"die {i} at {body.position} is outside the camera's view ({screen})");
            Assert.InRange(body.position.Y, 0.3f, 0.7f);
        }
    }

    /// <summary>
    /// Follows one roll from the smoke it emits to the face animation played afterwards, sampling
    /// the latter once during the pulse and once after it.
    /// </summary>
    [Fact]
    public void A_roll_puffs_smoke_that_removes_itself_and_the_face_states_pulse_the_dice()
    {
        DiceSceneController c = ShippedDiceScene.Load(ShippedDiceScene.Options(_root), _host.RunFrame);
        // The scene's own playback curve survives instantiation (not the default line).
        Assert.Equal(1.3f, c.aniCurve[0].outTangent, 4);

        var pass = new CameraRenderPass();
        var puffs = new HashSet<string>();
        int particleDraws = 0;
        c.RollDice([5, 2], true, null, null, false, false, -1f);
        // Puffs remove themselves, so they are gathered during playback; looking only at the end
        // could miss them. The set keeps one entry per name however many frames a puff lives, and
        // the limit of 5000 stops a playback that never ends.
        for (int i = 0; i < 5000 && c.isPlaying; i++)
        {
            _host.RunFrame();
            foreach (Transform child in c.transform)
                if (child.name.Contains("_Smoke[", StringComparison.Ordinal)) puffs.Add(child.name);
            particleDraws += pass.Build().Views[0].Draws.Count(d => d.Renderer is ParticleSystemRenderer);
        }
        Assert.Contains(puffs, n => n.StartsWith("Dice_0_Smoke[", StringComparison.Ordinal));
        Assert.Contains(puffs, n => n.StartsWith("Dice_1_Smoke[", StringComparison.Ordinal));
        Assert.True(particleDraws > 0, "the puffs were drawn");
        // Three more seconds let the last puffs run out before their absence is checked.
        _host.RunFor(3);
        Assert.DoesNotContain(c.transform, t => t.name.Contains("_Smoke[", StringComparison.Ordinal));

        c.DicePlayAnimation(["Dice_Anim_5", "Dice_Anim_2"]);
        // 0.18 s falls inside the pulse, when the body is enlarged and its blue channel is
        // lowered. Sampling much later would find the resting values that are checked after
        // another second: scale 1 and blue 1.
        _host.RunFor(0.18);
        foreach (DiceController die in c.diceControllers)
        {
            Assert.InRange(die.diceBody!.localScale.X, 1.15f, 1.4f);
            Assert.True(die.diceBody.GetComponent<MeshRenderer>()!.sharedMaterial!.color.b < 0.7f, "the face flashes warm");
        }
        Assert.Equal("Dice_Anim_5", c.diceControllers[0].animator!.currentStateName);
        Assert.Equal("Dice_Anim_2", c.diceControllers[1].animator!.currentStateName);
        _host.RunFor(1);
        foreach (DiceController die in c.diceControllers)
        {
            Assert.Equal(Vector3.One, die.diceBody!.localScale);
            Assert.Equal(1f, die.diceBody.GetComponent<MeshRenderer>()!.sharedMaterial!.color.b, 4);
        }
    }
}
