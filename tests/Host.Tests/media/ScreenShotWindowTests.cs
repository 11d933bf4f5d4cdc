/*
 * Checks captured pixels, not just sizes, by drawing two coloured panels in a real window and
 * sampling the decoded JPEGs. One test builds the scene, runs a frame, then takes a full screen
 * capture, a capture of the left panel and one through a second camera, running frames after each
 * call so that its callback has fired. The shots collect in one list in that order, and later
 * checks pick them by position.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.dice;
using DiceHost.Media;

namespace DiceHost.Host.Tests.Media;

/// <summary>Captures of a drawn frame in a real window under Xvfb: left half red, right half blue.</summary>
[Collection(HostWindowCollection.Name)]
public sealed class ScreenShotWindowTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each run a data folder of its own, so runs side by side do not share
    /// files.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "dh-shot-window-" + Guid.NewGuid().ToString("N"));
    private WindowHost? _host;

    public void Dispose()
    {
        // The host goes before its data folder is deleted. It is null if its constructor threw. A
        // folder that was never created raises DirectoryNotFoundException, which is an IOException
        // and so is ignored too.
        _host?.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private static RectTransform Panel(Transform parent, string name, Vector2 min, Vector2 max, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        // Anchors are fractions of the parent, and zero offsets make the panel fill exactly the
        // span between them: (0, 0) to (0.5, 1) is the left half.
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        go.AddComponent<Image>().color = color;
        return rt;
    }

    private static void AssertColour(Texture2D t, float u, float v, bool red, string what)
    {
        // u and v are fractions of the picture and must stay below 1, since 1 would give an index
        // one past the last pixel.
        Color32 c = t.GetPixel32((int)(u * t.width), (int)(v * t.height));
        // Wide limits instead of exact values, because JPEG compression shifts colours slightly.
        bool ok = red ? c.r > 200 && c.b < 60 : c.b > 200 && c.r < 60;
        Assert.True(ok, $"{what}: {(red ? "red" : "blue")} at ({u}, {v}), got {c}");
    }

    [WindowFact]
    public void Captures_show_the_finished_frame_and_the_area_under_a_rectangle()
    {
        _host = new WindowHost(new RaylibWindowBackend(), new EngineOptions { DataDir = _data, ScreenWidth = 640, ScreenHeight = 1140 },
            new WindowHostOptions { Title = "DiceHost screenshot window test", WindowScale = 0.5f });
        ((RaylibRenderer)_host.Renderer).AddPass(new CanvasRenderPass());
        var root = new GameObject("UIRoot", typeof(RectTransform));
        root.AddComponent<Canvas>();
        RectTransform left = Panel(root.transform, "Left", Vector2.Zero, new Vector2(0.5f, 1f), Color.red);
        Panel(root.transform, "Right", new Vector2(0.5f, 0f), Vector2.One, Color.blue);
        _host.RunFrame();

        var shots = new List<byte[]>();
        // One capture per frame: the width is read when the picture is scaled, so a later call's width wins.
        ScreenShotUtils.CaptureFullScreen(shots.Add, 320, 90);
        _host.RunFrame();
        ScreenShotUtils.CaptureMainCamera(left, shots.Add, 160, 90);
        _host.RunFrame();
        Assert.Equal(2, shots.Count);

        Texture2D full = Texture2D.FromImage(shots[0])!;
        // Half of 640 x 1140. The window scale of 0.5 does not enter into it: sizes follow the
        // screen size in the options.
        Assert.Equal((320, 570), (full.width, full.height));
        AssertColour(full, 0.25f, 0.5f, red: true, "full screen, left");
        AssertColour(full, 0.75f, 0.5f, red: false, "full screen, right");

        Texture2D area = Texture2D.FromImage(shots[1])!;
        Assert.Equal((160, 570), (area.width, area.height));
        // Samples near two opposite corners. If the cut reached into the right half, the second
        // point would be the first to turn blue.
        AssertColour(area, 0.1f, 0.1f, red: true, "left area");
        AssertColour(area, 0.9f, 0.9f, red: true, "left area");
        // Kept beside the test binaries for viewing; Dispose does not remove it.
        File.WriteAllBytes(Path.Combine(AppContext.BaseDirectory, "screenshot-full.jpg"), shots[0]);

        // Another camera: what it sees (its green clear colour), not the canvas drawn over the frame.
        var cam = new GameObject("Other").AddComponent<Camera>();
        cam.orthographic = true;
        // Half of the 1140 high screen. Together with the centre at (320, 570), the camera covers
        // the same area as the screen.
        cam.orthographicSize = 570;
        cam.transform.position = new Vector3(320, 570, -10);
        cam.backgroundColor = Color.green;
        ScreenShotUtils.CaptureOtherCamera(cam, left, shots.Add, 160, 90);
        // A capture through another camera renders off screen first and needs three frames before
        // its callback.
        for (int i = 0; i < 3; i++) _host.RunFrame();
        Texture2D other = Texture2D.FromImage(Assert.Single(shots.Skip(2)))!;
        Assert.Equal((160, 570), (other.width, other.height));
        Color32 seen = other.GetPixel32(80, 285);
        Assert.True(seen.g > 200 && seen.r < 60 && seen.b < 60, $"the other camera's green, got {seen}");
        // The camera had no target before the capture, so null is what must be restored.
        Assert.Null(cam.targetTexture);
    }
}
