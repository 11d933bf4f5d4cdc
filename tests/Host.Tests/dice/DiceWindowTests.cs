using System.Numerics;
using DiceHost.Dice;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;

namespace DiceHost.Host.Tests.dice;

/// <summary>
/// The shipped dice scene rendered in a real window under Xvfb: a roll of (3, 4), frames kept as PNG
/// artifacts at the start, mid-roll and the end; at the end each die's top face shows its number's
/// colour (the test paints the six faces in six colours, laid out as the shipped face atlas).
/// </summary>
[Collection(HostWindowCollection.Name)]
public sealed class DiceWindowTests : IDisposable
{
    // Face n is atlas cell n - 1: three cells by two, bottom row first.
    private static readonly Color32[] FaceColours =
    [
        new(255, 0, 0, 255), new(0, 255, 0, 255), new(0, 0, 255, 255),
        new(255, 255, 0, 255), new(255, 0, 255, 255), new(0, 255, 255, 255),
    ];

    private readonly string _root = Path.Combine(Path.GetTempPath(), "dh-dice-window-" + Guid.NewGuid().ToString("N"));
    private WindowHost? _host;

    public void Dispose()
    {
        // Disposal may run on another flow while other tests' engines are live.
        _host?.Loop.Enter();
        AssetBundle.UnloadAllAssetBundles(true);
        _host?.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Artifact(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private static Texture2D ColourAtlas()
    {
        var tex = new Texture2D(3, 2) { name = "face colours", filterMode = FilterMode.Point };
        for (int n = 0; n < 6; n++) tex.SetPixel(n % 3, n / 3, FaceColours[n]);
        tex.Apply();
        return tex;
    }

    /// <summary>The face number whose colour a pixel shows (lighting scales it), or 0.</summary>
    private static int FaceOf(Color32 c)
    {
        int max = System.Math.Max(c.r, System.Math.Max(c.g, c.b));
        if (max < 90) return 0;
        bool r = c.r > max / 2, g = c.g > max / 2, b = c.b > max / 2;
        for (int n = 0; n < 6; n++)
        {
            Color32 f = FaceColours[n];
            if ((f.r > 0) == r && (f.g > 0) == g && (f.b > 0) == b) return n + 1;
        }
        return 0;
    }

    private Texture2D Frame(RaylibRenderer renderer, string artifact)
    {
        Texture2D shot = renderer.CaptureFrame();
        File.WriteAllBytes(Artifact(artifact), shot.EncodeToPNG());
        return shot;
    }

    [WindowFact]
    public void A_rendered_roll_ends_with_each_die_showing_its_number_on_top()
    {
        var options = ShippedDiceScene.Options(_root);
        _host = new WindowHost(new RaylibWindowBackend(), options, new WindowHostOptions { Title = "DiceHost dice window test", WindowScale = 0.5f, FrameDelta = 1f / 60f });
        var renderer = (RaylibRenderer)_host.Renderer;
        renderer.AddPass(new CameraRenderPass());
        DiceSceneController c = ShippedDiceScene.Load(options, _host.RunFrame);
        Camera cam = c.diceCamera!;
        var faces = new Material(Shader.Find(BuiltinShaders.LitName)) { mainTexture = ColourAtlas() };
        foreach (DiceController die in c.diceControllers) die.diceBody!.GetComponent<MeshRenderer>()!.sharedMaterial = faces;

        _host.RunFrame();
        Texture2D start = Frame(renderer, "dice-start.png");
        Rect view = cam.pixelRect;
        // The floor fills the camera's part of the frame; above it the window's clear colour stays.
        Color32 floor = start.GetPixel32((int)view.xMin + 8, (int)view.yMin + 8);
        Assert.True(floor.g > floor.r + 30 && floor.g > floor.b + 20, $"floor green at the view's corner, got {floor}");
        Assert.Equal(new Color32(0, 0, 0, 255), start.GetPixel32(320, (int)view.yMax + 40));

        float seconds = c.RollDice([3, 4], true, null, null, false, false, -1f);
        int ticks = (int)MathF.Round(seconds / Engine.Loop.Time.fixedDeltaTime);
        Texture2D? mid = null;
        for (int frame = 0; c.isPlaying && frame < 5000; frame++)
        {
            _host.RunFrame();
            if (mid is null && c.diceControllers[0].transform.position.Z > -4f) mid = Frame(renderer, "dice-mid.png");
        }
        Assert.False(c.isPlaying, $"the playback of {ticks} ticks ended");
        Assert.NotNull(mid);
        _host.RunFrame();
        Texture2D end = Frame(renderer, "dice-end.png");

        int[] wanted = [3, 4];
        for (int i = 0; i < 2; i++)
        {
            Transform body = c.diceControllers[i].diceBody!;
            Vector3 top = body.position + new Vector3(0, 0.5f, 0);
            Vector3 s = cam.WorldToScreenPoint(top);
            var counts = new int[7];
            for (int y = -3; y <= 3; y++)
                for (int x = -3; x <= 3; x++) counts[FaceOf(end.GetPixel32((int)s.X + x, (int)s.Y + y))]++;
            Assert.True(counts[wanted[i]] >= 40, $"die {i} at screen ({s.X:0},{s.Y:0}) shows face {wanted[i]}: counts {string.Join(",", counts)}");
        }
    
        // The face states pulse the dice: near the pulse's peak each die covers clearly more of the floor.
        c.DicePlayAnimation(["Dice_Anim_3", "Dice_Anim_4"]);
        Transform grown = c.diceControllers[0].diceBody!;
        for (int frame = 0; frame < 600 && grown.localScale.X < 1.2f && c.diceControllers[0].animator!.GetCurrentAnimatorStateInfo(0).normalizedTime < 0.5f; frame++)
            _host.RunFrame();
        Assert.InRange(grown.localScale.X, 1.2f, 1.4f);
        Texture2D pulse = Frame(renderer, "dice-face-pulse.png");
        for (int i = 0; i < 2; i++)
        {
            Vector3 s = cam.WorldToScreenPoint(c.diceControllers[i].diceBody!.position);
            int before = Footprint(end, s, floor), during = Footprint(pulse, s, floor);
            Assert.True(during > before * 1.3f, $"die {i} covers {during} pixels in its pulse against {before} at rest");
        }
    }

    // Pixels in a box around a screen point that are not the (evenly lit) floor's colour.
    private static int Footprint(Texture2D frame, Vector3 at, Color32 floor)
    {
        int n = 0;
        for (int y = -60; y <= 60; y++)
            for (int x = -60; x <= 60; x++)
            {
                Color32 p = frame.GetPixel32((int)at.X + x, (int)at.Y + y);
                if (System.Math.Abs(p.r - floor.r) + System.Math.Abs(p.g - floor.g) + System.Math.Abs(p.b - floor.b) > 12) n++;
            }
        return n;
    }
}
