/*
 * Compares a canvas frame in which every image has changed with one in which none has. Setup
 * builds the host, canvas and images once, and both benchmarks share them along with the render
 * pass. Each benchmark runs a host frame before building the draw list, so the list reflects that
 * frame's meshes. The command count is returned so that BenchmarkDotNet consumes the result and
 * the work can't be optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;

namespace DiceHost.Benchmarks;

/// <summary>A canvas of 200 images (simple, sliced, filled; two atlases) rebuilt and turned into a draw list per frame.</summary>
[MemoryDiagnoser]
public class CanvasRebuildBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly CanvasRenderPass _pass = new();
    private readonly List<Image> _images = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(640, 1140);
        var atlases = new[] { new Texture2D(256, 256) { name = "a" }, new Texture2D(256, 256) { name = "b" } };
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("img" + i, typeof(RectTransform));
            var rt = (RectTransform)go.transform;
            rt.SetParent(canvasObject.transform, false);
            rt.sizeDelta = new Vector2(60, 40);
            // Ten columns 62 apart and twenty rows 50 apart: image 57 is in column 7, row 5, at
            // (134, -250).
            rt.anchoredPosition = new Vector2(i % 10 * 62 - 300, i / 10 * 50 - 500);
            Image img = go.AddComponent<Image>();
            // The atlas switches every 50 images: a, b, a, b.
            Texture2D tex = atlases[i / 50 % 2];
            img.sprite = Sprite.Create(tex, new Rect(i % 8 * 32, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
            img.type = (i % 3) switch { 0 => Image.Type.Simple, 1 => Image.Type.Sliced, _ => Image.Type.Filled };
            img.fillAmount = 0.7f;
            _images.Add(img);
        }
        // Builds the first meshes outside the measurement, so the unchanged benchmark has
        // something to reuse.
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Every image changes (colour and fill), so every mesh rebuilds, then the frame's draw list is built.</summary>
    [Benchmark]
    public int RebuildAllAndBuildDrawList()
    {
        _frame++;
        // The integer remainder is taken first, so t runs from 0 to 0.99 and wraps: frame 250
        // gives 0.5. Consecutive frames always differ, so the assignments below are real changes.
        float t = _frame % 100 / 100f;
        foreach (Image img in _images)
        {
            img.color = new Color(t, 1f - t, 0.5f, 1f);
            img.fillAmount = t;
        }
        _host.RunFrame();
        return _pass.Build().Commands.Count;
    }

    /// <summary>Nothing changed: the frame reuses every mesh and its screen-space conversion.</summary>
    [Benchmark]
    public int UnchangedFrameBuildDrawList()
    {
        _host.RunFrame();
        return _pass.Build().Commands.Count;
    }
}
