/*
 * Checks when UI meshes and layouts are rebuilt: once in a frame, after LateUpdate, and only for
 * what changed. A property change or MarkLayoutForRebuild queues work, the frame's rebuild or a
 * forced update carries it out, and the tests read the outcome from meshVersion, vertexCount,
 * layout counters or the draw list that a frame returns. meshVersion goes up by one with a
 * rebuild, so comparing it before and after tells a rebuild from a mere move or tint.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.UI;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.UI;

public class CanvasRebuildTests
{
    /// <summary>
    /// Changes the target from LateUpdate, the script step that the rebuild has to come after if
    /// the change is to show in the same frame.
    /// </summary>
    private sealed class LateColourChanger : Behaviour
    {
        public Image? target;
        protected override void LateUpdate()
        {
            if (target is not null) target.color = Color.green;
        }
    }

    /// <summary>
    /// Counts layout calls instead of arranging anything. Only the horizontal input call adds to
    /// calculated, so one full pass reads (1, 1, 1).
    /// </summary>
    private sealed class CountingLayout : UIBehaviour, ILayoutSelfController, ILayoutElement
    {
        public int horizontal, vertical, calculated;
        public void SetLayoutHorizontal() => horizontal++;
        public void SetLayoutVertical() => vertical++;
        public void CalculateLayoutInputHorizontal() => calculated++;
        public void CalculateLayoutInputVertical() { }
        public float minWidth => 0;
        public float preferredWidth => 0;
        public float flexibleWidth => -1;
        public float minHeight => 0;
        public float preferredHeight => 0;
        public float flexibleHeight => -1;
        public int layoutPriority => 0;
    }

    [Fact]
    public void Meshes_rebuild_once_in_the_frame_after_late_update_and_not_when_nothing_changed()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(10, 10));
        Assert.Equal(0, img.canvasRenderer.vertexCount);   // nothing built before the frame's rebuild

        scene.Frame();
        int version = img.canvasRenderer.meshVersion;
        Assert.Equal(4, img.canvasRenderer.vertexCount);

        scene.Frame();
        Assert.Equal(version, img.canvasRenderer.meshVersion);

        // Colour, size and fill all call for a new mesh, but the three changes share one rebuild:
        // the version rises by 1, not 3.
        img.color = Color.red;
        img.rectTransform.sizeDelta = new Vector2(20, 20);
        img.fillAmount = 0.5f;
        scene.Frame();
        Assert.Equal(version + 1, img.canvasRenderer.meshVersion);

        // A change made in LateUpdate shows in the same frame's draw list.
        var changer = new GameObject("changer").AddComponent<LateColourChanger>();
        changer.target = img;
        var list = scene.Frame();
        Assert.All(list.Vertices, v => Assert.Equal(new Color32(0, 255, 0, 255), v.color));
    }

    [Fact]
    public void Disabling_a_graphic_clears_its_mesh_and_enabling_rebuilds_it()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(10, 10));
        scene.Frame();
        // Deactivating empties the mesh at once, before a frame runs.
        img.gameObject.SetActive(false);
        Assert.Equal(0, img.canvasRenderer.vertexCount);
        Assert.Empty(scene.Frame().Commands);
        img.gameObject.SetActive(true);
        Assert.Single(scene.Frame().Commands);
    }

    [Fact]
    public void Destroyed_graphics_leave_the_queue_without_errors()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(10, 10));
        var logs = new List<string>();
        // Collects everything but plain log messages, so that trouble the engine logs instead of
        // throwing still fails the test.
        DiceHost.Engine.Platform.Application.logMessageReceivedThreaded += (m, _, type) => { if (type != LogType.Log) logs.Add(m); };
        // Queues the graphic just before it is destroyed, so the next rebuild has to cope with an
        // entry whose object is gone.
        img.color = Color.blue;
        Object.DestroyImmediate(img.gameObject);
        Assert.Empty(scene.Frame().Commands);
        Assert.Empty(logs);
    }

    [Fact]
    public void Layout_rebuild_runs_controllers_before_graphics_once_per_frame()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        RectTransform node = UiScene.Node(canvas.transform);
        var layout = node.gameObject.AddComponent<CountingLayout>();
        LayoutRebuilder.MarkLayoutForRebuild(node);
        // The second mark must fold into the first, or the counters would read 2 after the frame.
        LayoutRebuilder.MarkLayoutForRebuild(node);
        scene.Frame();
        Assert.Equal((1, 1, 1), (layout.horizontal, layout.vertical, layout.calculated));
        // Nothing has been marked since, so this frame must leave the counters alone.
        scene.Frame();
        Assert.Equal(1, layout.horizontal);
        // A forced rebuild runs inside the call, with no frame in between.
        LayoutRebuilder.ForceRebuildLayoutImmediate(node);
        Assert.Equal(2, layout.horizontal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Layouts_marked_then_destroyed_leave_the_queue(bool immediate)
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var panels = new List<RectTransform>();
        for (int i = 0; i < 1000; i++)
        {
            RectTransform node = UiScene.Node(canvas.transform, "panel" + i);
            node.gameObject.AddComponent<CountingLayout>();
            panels.Add(node);
        }
        // Lets a frame deal with whatever creating the panels queued, so that the count below
        // comes from the marks alone.
        scene.Frame();
        foreach (var node in panels) LayoutRebuilder.MarkLayoutForRebuild(node);
        Assert.Equal(1000, CanvasUpdateRegistry.QueuedLayoutCount);
        foreach (var node in panels)
        {
            if (immediate) Object.DestroyImmediate(node.gameObject);
            else Object.Destroy(node.gameObject);
        }
        // DestroyImmediate has to take the entries out during the call. With Destroy the objects
        // live on until the end of a frame, so that case is checked only after the frames below.
        if (immediate) Assert.Equal(0, CanvasUpdateRegistry.QueuedLayoutCount);
        scene.Frame();
        scene.Frame();
        Assert.Equal(0, CanvasUpdateRegistry.QueuedLayoutCount);
        // The registry's queue and the rebuilder's pending count are separate figures, so both
        // must come down to 0.
        Assert.Equal(0, LayoutRebuilder.PendingCount);
    }

    [Fact]
    public void Cross_fade_tints_at_draw_time_over_the_duration_without_rebuilding_the_mesh()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(10, 10));
        scene.Frame();
        int version = img.canvasRenderer.meshVersion;

        // The fade tints the renderer's colour from white to black and leaves the mesh alone.
        // Halfway a channel is about 255 * 0.5 = 127; the range leaves room for rounding in the
        // frame times.
        img.CrossFadeColor(new Color(0, 0, 0, 1), 0.5f, ignoreTimeScale: true, useAlpha: true);
        DiceHost.Engine.Rendering.DrawList list = null!;
        for (int i = 0; i < 15; i++) list = scene.Frame();   // a quarter second: halfway
        Assert.InRange(list.Vertices[0].color.r, 120, 135);
        // With the 15 before, this makes 35 frames of 1/60 s, past the 30 that the fade needs.
        for (int i = 0; i < 20; i++) list = scene.Frame();
        Assert.Equal(new Color32(0, 0, 0, 255), list.Vertices[0].color);
        Assert.Equal(version, img.canvasRenderer.meshVersion);

        // A zero duration applies within the call. Only alpha changes, so the black left by the
        // first fade stays.
        img.CrossFadeAlpha(0.5f, 0f, ignoreTimeScale: false);
        Assert.Equal(new Color(0, 0, 0, 0.5f), img.canvasRenderer.GetColor());
    }

    [Fact]
    public void Screen_resize_rebuilds_stretched_graphics_and_leaves_fixed_ones_alone()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        var full = UiScene.Add<Image>(canvas.transform, "full", Vector2.Zero);
        // Anchors at opposite corners with a zero size make the image as large as the canvas, so a
        // resize changes its rectangle and needs a new mesh.
        full.rectTransform.anchorMin = Vector2.Zero;
        full.rectTransform.anchorMax = Vector2.One;
        // Fixed in size and anchored at the centre: a resize moves it but leaves its rectangle,
        // and so its mesh, as it was.
        var badge = UiScene.Add<Image>(canvas.transform, "badge", new Vector2(30, 30));
        scene.Frame();
        int fullVersion = full.canvasRenderer.meshVersion, badgeVersion = badge.canvasRenderer.meshVersion;

        DiceHost.Engine.Platform.Screen.SetResolution(320, 480);
        var list = scene.Frame();

        Assert.Equal(fullVersion + 1, full.canvasRenderer.meshVersion);
        Assert.Equal(badgeVersion, badge.canvasRenderer.meshVersion);
        // The first four vertices belong to full, which comes first in the hierarchy, and the next
        // four to the badge.
        Assert.Equal(320f, list.Vertices.Take(4).Max(v => v.position.X));
        Assert.Equal(480f, list.Vertices.Take(4).Max(v => v.position.Y));
        // the badge moved with the centre without a rebuild
        Assert.Equal(160f + 15f, list.Vertices.Skip(4).Take(4).Max(v => v.position.X));
    }

    [Fact]
    public void Force_update_rebuilds_now_and_the_render_event_fires_once_a_frame()
    {
        using var scene = new UiScene();
        Canvas canvas = scene.NewCanvas();
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(10, 10));
        int raised = 0;
        Action count = () => raised++;
        // The event is static and outlives the scene, so the finally block must detach the handler
        // even when an assertion fails, or later tests would still call it.
        Canvas.willRenderCanvases += count;
        try
        {
            Canvas.ForceUpdateCanvases();
            Assert.Equal(4, img.canvasRenderer.vertexCount);
            Assert.Equal(1, raised);
            // The forced update raised the event once and three frames add three, which makes 4.
            scene.Host.RunFrames(3);
            Assert.Equal(4, raised);
        }
        finally
        {
            Canvas.willRenderCanvases -= count;
        }
    }

    [Fact]
    public void Pixel_perfect_canvas_snaps_graphic_corners_to_whole_pixels()
    {
        using var scene = new UiScene(640, 1140);
        Canvas canvas = scene.NewCanvas();
        canvas.pixelPerfect = true;
        // The left edge falls at 320 + 0.4 - 10.3 / 2 = 315.25, off the pixel grid unless it is
        // snapped.
        var img = UiScene.Add<Image>(canvas.transform, "img", new Vector2(10.3f, 10.6f), new Vector2(0.4f, 0.2f));
        var list = scene.Frame();
        Assert.All(list.Vertices, v =>
        {
            Assert.Equal(MathF.Round(v.position.X), v.position.X, 3);
            Assert.Equal(MathF.Round(v.position.Y), v.position.Y, 3);
        });
        // Nothing else changes before the next frame, so turning the flag off must be enough to
        // bring back the fractional corners.
        canvas.pixelPerfect = false;
        list = scene.Frame();
        Assert.Contains(list.Vertices, v => MathF.Abs(v.position.X - MathF.Round(v.position.X)) > 0.01f);
    }
}
