/*
 * Sends fast clicks and a fast key tap through a real window and checks that each one reaches the
 * UI. The test builds a canvas, an event system and a log viewer in the running host, then waits
 * after each input for its effect before sending the next. The host comes from the collection's
 * fixture and is shared, so all that was built is destroyed at the end.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Tests.Hosting;
using DiceHost.Engine.Tests.Rendering;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.UI.Controls;

/// <summary>
/// Clicks and key taps whose press and release reach the window between the same two frames (as
/// a trackpad tap or a fast click does) still reach the game, each one.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickClickWindowTests(WindowFixture window)
{
    [WindowFact]
    public void Ten_quick_clicks_flip_a_toggle_ten_times_and_a_quick_key_opens_the_log_viewer()
    {
        WindowHost host = window.Host;
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        var es = new GameObject("EventSystem");
        var log = new GameObject("log");
        try
        {
            canvasObject.AddComponent<Canvas>();
            CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
            scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.referenceResolution = new Vector2(640, 1140);
            canvasObject.AddComponent<GraphicRaycaster>();
            es.AddComponent<EventSystem>();
            es.AddComponent<StandaloneInputModule>();
            Toggle toggle = ControlScene.Control<Toggle>(canvasObject.transform, "toggle", new Vector2(200, 200));
            int changes = 0;
            toggle.onValueChanged.AddListener(_ => changes++);
            LogViewer viewer = log.AddComponent<LogViewer>();
            // Declared inside the try, so it is disposed before the finally block destroys the
            // objects it acts on.
            using var input = new WindowInput(host);
            host.RunFrame();
            host.RunFrame();

            for (int i = 1; i <= 10; i++)
            {
                input.QuickClick(ControlScene.Centre);
                int expected = i;
                // The count has to reach i before the next click goes out, so a lost click cannot
                // be hidden by a later one.
                input.Until(() => changes == expected, $"quick click {i} flipping the toggle (flips: {changes})");
            }
            Assert.Equal(10, changes);

            Assert.False(viewer.Visible);
            input.QuickKey("grave");
            input.Until(() => viewer.Visible, "a quick backquote opening the log viewer");
        }
        finally
        {
            // Destroyed at once and followed by a frame, so the host has already run without these
            // objects when the next test gets it.
            Object.DestroyImmediate(log);
            Object.DestroyImmediate(es);
            Object.DestroyImmediate(canvasObject);
            host.RunFrame();
        }
    }
}
