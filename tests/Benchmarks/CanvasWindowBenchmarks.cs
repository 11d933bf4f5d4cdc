using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Filters;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using Raylib_cs;
using Color = DiceHost.Engine.Math.Color;
using EngineTexture = DiceHost.Engine.Assets.Texture2D;
using Rect = DiceHost.Engine.Math.Rect;
using Color32 = DiceHost.Engine.Math.Color32;
using Image = DiceHost.Engine.UI.Image;
using Transform = DiceHost.Engine.Core.Transform;
using Font = DiceHost.Engine.Assets.Font;

namespace DiceHost.Benchmarks;

/// <summary>
/// A 640 x 1140 canvas of 500 images and 50 labels, every mesh rebuilt and the whole frame drawn and
/// presented through the window renderer, against raylib drawing the same quads (the engine's own
/// draw list, captured once) with its immediate-mode batcher into a same-size target and presenting
/// it the same way. Needs a display: run under xvfb-run; without one the benchmarks are skipped.
/// </summary>
[Config(typeof(NeedsDisplayConfig))]
[MemoryDiagnoser]
public class CanvasWindowBenchmarks
{
    private const int Width = 640, Height = 1140;

    private WindowHost _host = null!;
    private string _dataDir = "";
    private readonly List<Image> _images = [];
    private readonly List<Text> _labels = [];
    private int _frame;

    // raylib direct: the captured quads and the same textures uploaded once
    private Vector2[] _pos = [];
    private Vector2[] _uv = [];
    private Color32[] _col = [];
    private (uint texture, int firstVertex, int vertexCount)[] _runs = [];
    private readonly Dictionary<EngineTexture, uint> _directTextures = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _directTarget;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-bench-" + Guid.NewGuid().ToString("N"));
        _host = new WindowHost(new RaylibWindowBackend(), new EngineOptions { DataDir = _dataDir, ScreenWidth = Width, ScreenHeight = Height, LogToConsole = false },
            new WindowHostOptions { Title = "DiceHost canvas benchmark", DefaultFrameRate = 0, WindowScale = 0.5f });
        // No frame cap: the host and raylib both run as fast as they can.
        Application.targetFrameRate = -1;
        BuildCanvas();
        var pass = new CanvasRenderPass();
        ((RaylibRenderer)_host.Renderer).AddPass(pass);
        // Every label string is digits on the same words: after a few frames the glyph atlas is complete.
        for (int i = 0; i < 5; i++) RebuildAndDrawCanvas();
        CaptureDirect(pass.drawList);
        // To see that both sides draw the same picture: DICEHOST_BENCH_SHOTS=<folder> gets both frames as PNG
        // (raylib's export is the GL row order, so its picture is upside down).
        if (Environment.GetEnvironmentVariable("DICEHOST_BENCH_SHOTS") is { Length: > 0 } dir)
        {
            File.WriteAllBytes(Path.Combine(dir, "engine.png"), ((RaylibRenderer)_host.Renderer).CaptureFrame().EncodeToPNG());
            RaylibDirectSameQuads();
            Raylib_cs.Image img = Raylib.LoadImageFromTexture(_directTarget.Texture);
            Raylib.ExportImage(img, Path.Combine(dir, "direct.png"));
            Raylib.UnloadImage(img);
        }
    }

    private void BuildCanvas()
    {
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(Width, Height);
        Transform root = canvasObject.transform;

        EngineTexture[] atlases = [Atlas("a", Color.white), Atlas("b", new Color(1f, 0.8f, 0.6f, 1f))];
        for (int i = 0; i < 500; i++)
        {
            Image img = Child<Image>(root, "img" + i, new Vector2(28, 40), new Vector2(i % 20 * 32 - 304, i / 20 * 44 - 528));
            EngineTexture tex = atlases[i / 50 % 2];
            img.sprite = Sprite.Create(tex, new Rect(i % 8 * 32, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8));
            img.type = (i % 3) switch { 0 => Image.Type.Simple, 1 => Image.Type.Sliced, _ => Image.Type.Filled };
            _images.Add(img);
        }
        Font font = new(File.ReadAllBytes(Path.Combine(RepoRoot(), "content", "fonts", "DejaVuSans.ttf")), "DejaVuSans");
        for (int i = 0; i < 50; i++)
        {
            Text label = Child<Text>(root, "label" + i, new Vector2(120, 24), new Vector2(i % 5 * 124 - 248, i / 5 * 110 - 500));
            label.font = font;
            label.fontSize = 16;
            label.text = "Player " + i + ": 0";
            _labels.Add(label);
        }
    }

    private static EngineTexture Atlas(string name, Color tint)
    {
        var tex = new EngineTexture(256, 256) { name = name };
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                tex.SetPixel(x, y, x % 32 < 8 || y % 32 < 8 ? tint * 0.6f : tint);
        tex.Apply();
        return tex;
    }

    private static T Child<T>(Transform parent, string name, Vector2 size, Vector2 position) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "DiceHost.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("DiceHost.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Copies the engine's quads, y flipped for raylib's top-left origin, grouped in runs by texture.</summary>
    private unsafe void CaptureDirect(DrawList list)
    {
        var pos = new List<Vector2>();
        var uv = new List<Vector2>();
        var col = new List<Color32>();
        var runs = new List<(uint, int, int)>();
        foreach (DrawCommand cmd in list.Commands)
        {
            if (cmd.IndexCount % 6 != 0) throw new InvalidOperationException("the benchmark canvas should draw quads only");
            EngineTexture? tex = cmd.Texture ?? cmd.Material?.mainTexture;
            uint id = tex is null ? Rlgl.GetTextureIdDefault() : DirectTexture(tex);
            int first = pos.Count;
            for (int i = cmd.FirstIndex; i < cmd.FirstIndex + cmd.IndexCount; i += 6)
            {
                int v0 = list.Indices[i];
                for (int k = 0; k < 4; k++)
                {
                    UIVertex v = list.Vertices[v0 + k];
                    pos.Add(new Vector2(v.position.X, Height - v.position.Y));
                    uv.Add(new Vector2(v.uv0.X, v.uv0.Y));
                    col.Add(v.color);
                }
            }
            runs.Add((id, first, pos.Count - first));
        }
        (_pos, _uv, _col, _runs) = (pos.ToArray(), uv.ToArray(), col.ToArray(), runs.ToArray());
        _directTarget = Raylib.LoadRenderTexture(Width, Height);
        Console.WriteLine($"// canvas: {list.Commands.Count} draw commands, {_pos.Length / 4} quads");
    }

    private unsafe uint DirectTexture(EngineTexture tex)
    {
        if (_directTextures.TryGetValue(tex, out uint id)) return id;
        // Stored bottom row first, as the engine uploads it, so the captured uvs sample the same texels.
        fixed (byte* p = tex.GetRawTextureData())
            id = Rlgl.LoadTexture(p, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
        _directTextures[tex] = id;
        return id;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (uint id in _directTextures.Values) Rlgl.UnloadTexture(id);
        if (_directTarget.Id != 0) Raylib.UnloadRenderTexture(_directTarget);
        _host.Dispose();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }

    /// <summary>Every image recoloured and refilled, every label given a new number: all meshes rebuild, then the frame draws and presents.</summary>
    [Benchmark]
    public void RebuildAndDrawCanvas()
    {
        _frame++;
        float t = _frame % 100 / 100f;
        var c = new Color(t, 1f - t, 0.5f, 1f);
        foreach (Image img in _images)
        {
            img.color = c;
            img.fillAmount = 0.3f + 0.7f * t;
        }
        for (int i = 0; i < _labels.Count; i++) _labels[i].text = "Player " + i + ": " + (_frame * 7 + i) % 1000;
        _host.RunFrame();
    }

    /// <summary>The same quads through raylib's own batcher into a same-size target, presented scaled to the window.</summary>
    [Benchmark(Baseline = true)]
    public void RaylibDirectSameQuads()
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(_directTarget);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DisableBackfaceCulling();
        foreach ((uint texture, int first, int count) in _runs)
        {
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = first; i < first + count; i++)
            {
                Color32 col = _col[i];
                Rlgl.Color4ub(col.r, col.g, col.b, col.a);
                Rlgl.TexCoord2f(_uv[i].X, _uv[i].Y);
                Rlgl.Vertex2f(_pos[i].X, _pos[i].Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // rlgl draws its batch later; culling must stay off until it has (the y flip turns the winding round).
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(_directTarget.Texture, new Rectangle(0, 0, Width, -Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Raylib.EndDrawing();
    }

    /// <summary>Leaves the benchmarks out, with a note, when there is no display to open the window on.</summary>
    internal sealed class NeedsDisplayConfig : ManualConfig
    {
        private static bool s_noted;

        public NeedsDisplayConfig()
        {
            bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
                           !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            if (display) return;
            if (!s_noted) Console.WriteLine("// CanvasWindowBenchmarks skipped: no DISPLAY (run under xvfb-run -a)");
            s_noted = true;
            AddFilter(new SimpleFilter(_ => false));
        }
    }
}
