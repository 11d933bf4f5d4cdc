/*
 * Wraps a headless engine and a canvas render pass so that UI tests can build a tree, step it and
 * inspect the output. The static helpers create objects and need a running engine, so a test
 * constructs the scene first. Frame then runs layout and mesh rebuild and collects the draw
 * commands, after which Mesh can read a graphic's vertices. Disposing the scene shuts its engine
 * down.
 */
using System.Numerics;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;

namespace DiceHost.Engine.Tests.UI;

/// <summary>A headless engine with helpers to build small UI trees.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 640, int height = 1140)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = width, ScreenHeight = height });
    }

    public HeadlessHost Host { get; }
    public CanvasRenderPass Pass { get; } = new();

    public Canvas NewCanvas(string name = "Canvas", Transform? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        return go.AddComponent<Canvas>();
    }

    /// <summary>
    /// The object is parented, sized and placed before T is added, so the component starts on a
    /// finished rect. SetParent gets false so that the local values are kept instead of being
    /// adjusted to hold the world position.
    /// </summary>
    public static T Add<T>(Transform parent, string name, Vector2 size, Vector2 position = default) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    public static RectTransform Node(Transform? parent, string name = "node")
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        return (RectTransform)go.transform;
    }

    /// <summary>Runs one frame (layout and mesh rebuild happen in it) and builds the draw list.</summary>
    public Rendering.DrawList Frame()
    {
        // The frame has to run before Build, or the pass would collect meshes from before the
        // latest changes.
        Host.RunFrame();
        return Pass.Build();
    }

    public static Texture2D Texture(int w, int h, Color fill, string name = "tex")
    {
        var t = new Texture2D(w, h) { name = name };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, fill);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Returns a fresh list of what the renderer holds now, so changes to a label or image show
    /// only after another Frame.
    /// </summary>
    public static List<UIVertex> Mesh(Graphic g)
    {
        var list = new List<UIVertex>();
        g.canvasRenderer.GetVertices(list);
        return list;
    }

    public void Dispose() => Host.Dispose();
}
