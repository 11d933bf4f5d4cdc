/*
 * Loads the demo panel's template from a freshly built bundle and checks its layout, art, text
 * meshes and pointer handling. LoadPanelTemplate builds the content and loads through
 * GameAssetManager without starting the whole game. The test then supplies what the panel needs
 * around it: a canvas with a raycaster, and an event system with an input module. Clicks are
 * simulated through the shared InputState, so frames must run between its changes for the event
 * system to notice them.
 */
using System.Numerics;
using DiceHost.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.Bundler;

using Text = DiceHost.Engine.UI.Text;

/// <summary>The shipped demo panel builds, loads from its bundle with its art and fonts, lays out and answers clicks.</summary>
public sealed class ShippedUiTemplateTests : IDisposable
{
    private readonly ShippedGame _game = new("ui", ShippedGame.Portrait);
    private HeadlessHost _host => _game.Host;

    public void Dispose()
    {
        // InputState is static and outlives the host, so a button left down by a failed assertion
        // would leak into later tests.
        InputState.ReleaseKey(KeyCode.Mouse0);
        _game.Dispose();
    }


    /// <summary>
    /// Builds the bundles, then loads the prefab in a coroutine while the host's frames run until
    /// the callback fills loaded. The result is the template itself, not an instance, so callers
    /// must instantiate it.
    /// </summary>
    private GameObject LoadPanelTemplate()
    {
        _game.Build();
        var manager = new GameObject("Boot").AddComponent<GameAssetManager>();
        Object?[]? loaded = null;
        manager.StartCoroutine(Load());
        Assert.True(_host.RunUntil(() => loaded is not null));
        return Assert.IsType<GameObject>(loaded![0]);

        IEnumerator<object?> Load()
        {
            // The manifest has to be loaded first, since the asset request relies on it to find
            // the bundle and its dependencies.
            yield return manager.LoadManifest();
            manager.LoadAsset<GameObject>("templates/UI/DemoPanel.prefab.json", r => loaded = r);
        }
    }

    /// <summary>
    /// Moves, presses and releases with a frame after each step, so that the input module sees the
    /// pointer arrive, then go down, then come up. Without the frame between press and release, the
    /// two changes would cancel out unseen.
    /// </summary>
    private void Click(Vector2 screen)
    {
        InputState.MousePosition = screen;
        _host.RunFrame();
        InputState.PressKey(KeyCode.Mouse0);
        _host.RunFrame();
        InputState.ReleaseKey(KeyCode.Mouse0);
        _host.RunFrame();
    }

    /// <summary>
    /// Averages two opposite corners, which gives the centre whatever the pivot is. The null camera
    /// suits a canvas drawn straight onto the screen.
    /// </summary>
    private static Vector2 ScreenCentre(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        return RectTransformUtility.WorldToScreenPoint(null, (corners[0] + corners[2]) / 2f);
    }

    [Fact]
    public void The_demo_panel_lays_out_shows_its_labels_and_its_controls_answer_the_pointer()
    {
        GameObject template = LoadPanelTemplate();
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();

        GameObject panel = Object.Instantiate(template, canvasObject.transform, false);
        // Layout and text meshes are produced during frames, so sizes and vertex counts are read
        // after these.
        _host.RunFrames(2);

        // Sizes: the panel as authored, the title stretched across it less its margins, the label filling the button.
        Transform title = panel.transform.Find("Title")!, button = panel.transform.Find("RollButton")!, label = button.Find("Label")!;
        Assert.Equal((400f, 300f), Size(panel.transform));
        // The title is stretched: 400 wide less 32 of margins in total leaves 368.
        Assert.Equal((368f, 48f), Size(title));
        Assert.Equal((200f, 60f), Size(button));
        Assert.Equal((200f, 60f), Size(label));

        // Art and fonts came with the template's dependencies.
        Image buttonImage = button.GetComponent<Image>()!;
        Assert.Equal((24f, 12f), (buttonImage.sprite!.rect.width, buttonImage.sprite.rect.height));
        Assert.NotNull(panel.GetComponent<Image>()!.sprite);
        Assert.NotNull(panel.GetComponent<DiceHost.Script.LuaBehaviour>());
        Text labelText = label.GetComponent<Text>()!, titleText = title.GetComponent<Text>()!;
        Assert.NotNull(labelText.font);
        // Label and title use different fonts, so both must have come through the bundle
        // dependencies.
        Assert.NotSame(labelText.font, titleText.font);

        // Text laid out: four vertices per visible glyph, inside the label; the title's shadow turns its
        // quads into a triangle stream (six per glyph) drawn twice.
        Assert.Equal(4 * "Roll".Length, labelText.canvasRenderer.vertexCount);
        // The spaces of the title draw nothing, which leaves 11 glyphs: 2 × 6 × 11 = 132 vertices.
        Assert.Equal(2 * 6 * "Rollthedice".Length, titleText.canvasRenderer.vertexCount);
        Engine.Math.Rect r = labelText.rectTransform.rect;
        var mesh = new List<Engine.Math.UIVertex>();
        labelText.canvasRenderer.GetVertices(mesh);
        Assert.All(mesh, v =>
        {
            Assert.InRange(v.position.X, r.xMin, r.xMax);
            Assert.InRange(v.position.Y, r.yMin, r.yMax);
        });

        // The button's click reaches its listeners through the event system; the toggle switches off (its group allows it).
        int clicks = 0;
        button.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        Toggle toggle = panel.transform.Find("SoundToggle")!.GetComponent<Toggle>()!;
        var toggled = new List<bool>();
        toggle.onValueChanged.AddListener(toggled.Add);
        Assert.True(toggle.isOn);
        Assert.Same(panel.GetComponent<ToggleGroup>(), toggle.group);

        Click(ScreenCentre(button));
        Assert.Equal(1, clicks);
        Click(ScreenCentre(toggle.transform));
        Assert.Equal([false], toggled);
        // The toggle's click must not reach the button, so its count stays at 1.
        Assert.Equal(1, clicks);
        // The title has no click action, so clicking it must leave both counts as they were.
        Click(ScreenCentre(title));
        Assert.Equal((1, 1), (clicks, toggled.Count));

        Object.DestroyImmediate(panel);
        // Destroying the instance must leave the loaded template usable for further copies.
        Assert.Equal(400f, ((RectTransform)template.transform).sizeDelta.X);
    }

    /// <summary>
    /// Rounds to three decimals so that float noise from the layout does not break the exact tuple
    /// comparisons.
    /// </summary>
    private static (float, float) Size(Transform t)
    {
        Engine.Math.Rect rect = ((RectTransform)t).rect;
        return (MathF.Round(rect.width, 3), MathF.Round(rect.height, 3));
    }
}
