using System.Numerics;
using BenchmarkDotNet.Attributes;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Benchmarks.Engine;

/// <summary>
/// The event system's raycast over one canvas of 1,000 graphics: ten clipped panels (a rectangle
/// mask and a canvas group each) of 100 small images, a quarter of them not raycast targets.
/// Target: under 0.2 ms per frame.
/// </summary>
[MemoryDiagnoser]
public class GraphicRaycastBenchmarks
{
    private HeadlessHost _host = null!;
    private EventSystem _eventSystem = null!;
    private PointerEventData _pointer = null!;
    private readonly List<RaycastResult> _results = new();
    private string _dataDir = "";
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new EngineOptions { DataDir = _dataDir, ScreenWidth = 640, ScreenHeight = 1140 });
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        for (int p = 0; p < 10; p++)
        {
            var panel = new GameObject("panel" + p, typeof(RectTransform));
            var prt = (RectTransform)panel.transform;
            prt.SetParent(canvasObject.transform, false);
            prt.sizeDelta = new Vector2(600, 110);
            prt.anchoredPosition = new Vector2(0, -500 + p * 112);
            panel.AddComponent<RectMask2D>();
            panel.AddComponent<CanvasGroup>();
            for (int i = 0; i < 100; i++)
            {
                var go = new GameObject($"img{p}-{i}", typeof(RectTransform));
                var rt = (RectTransform)go.transform;
                rt.SetParent(prt, false);
                rt.sizeDelta = new Vector2(60, 22);
                rt.anchoredPosition = new Vector2(i % 10 * 60 - 270, i / 10 * 11 - 50);
                Image img = go.AddComponent<Image>();
                img.raycastTarget = i % 4 != 0;
            }
        }
        var es = new GameObject("EventSystem");
        _eventSystem = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        _pointer = new PointerEventData(_eventSystem);
        _host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    private Vector2 NextPoint()
    {
        _step = (_step + 37) % 1000;
        return new Vector2(20 + _step % 600, 20 + _step * 1.1f);
    }

    /// <summary>One pointer's raycast: every raycaster asked, hits sorted.</summary>
    [Benchmark]
    public int RaycastAll()
    {
        _pointer.position = NextPoint();
        _eventSystem.RaycastAll(_pointer, _results);
        return _results.Count;
    }

    /// <summary>A whole headless frame with the mouse moving over the canvas (raycast, enter and exit included).</summary>
    [Benchmark]
    public void FrameWithMovingPointer()
    {
        InputState.MousePosition = NextPoint();
        _host.RunFrame();
    }
}
