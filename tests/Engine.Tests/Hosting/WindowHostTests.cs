/*
 * Runs the real window host on the raylib backend and checks resolution, mouse mapping, quitting
 * and the rule of one host at a time. The tests share one WindowFixture, so a test must remove the
 * engine objects it creates. Reading window.Host opens the window when needed and enters its loop,
 * so each test does that first.
 */
using System.Numerics;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using Raylib_cs;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests(WindowFixture window)
{
    private sealed class LifecycleProbe : Behaviour
    {
        /// <summary>
        /// Kept per instance, so a test sees only what its own probe received from the shared
        /// window.
        /// </summary>
        public readonly List<string> Events = [];
        protected override void OnApplicationPause(bool paused) => Events.Add("pause " + paused);
        protected override void OnApplicationFocus(bool focus) => Events.Add("focus " + focus);
        protected override void OnApplicationQuit() => Events.Add("quit");
    }

    [WindowFact]
    public void The_game_sees_its_own_resolution_in_a_scaled_down_window()
    {
        WindowHost host = window.Host;
        host.RunFrame();
        Assert.Equal((640, 1140), (Screen.width, Screen.height));
        // The fixture's window scale of 0.5 turns 640 by 1140 into 320 by 570, while the game
        // still sees the full size.
        Assert.Equal((320, 570), (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        Assert.Equal(0.5f, window.Renderer.LastFit.Scale, 3);
        Assert.Equal((640, 1140), (window.Renderer.Context.ScreenWidth, window.Renderer.Context.ScreenHeight));
        Assert.Matches(@"^OpenGL [3-9]\.", SystemInfo.graphicsDeviceVersion);
        Assert.False(string.IsNullOrEmpty(SystemInfo.graphicsDeviceName));
    }

    [WindowFact]
    public void The_mouse_reaches_the_game_in_game_pixels_from_the_bottom_left()
    {
        WindowHost host = window.Host;
        // Window y runs down from the top, so 570 - 50 is 50 pixels above the bottom edge.
        // Dividing (80,50) by the scale of 0.5 gives the game position (160,100).
        Raylib.SetMousePosition(80, 570 - 50);
        host.RunFrame();
        // Written in full because Input alone would resolve to the namespace here.
        Vector3 mouse = DiceHost.Engine.Input.Input.mousePosition;
        Assert.Equal(160f, mouse.X, 0);
        Assert.Equal(100f, mouse.Y, 0);
    }

    [WindowFact]
    public void Quit_is_raised_once_however_often_it_is_asked()
    {
        WindowHost host = window.Host;
        var go = new GameObject("probe");
        LifecycleProbe probe = go.AddComponent<LifecycleProbe>();
        try
        {
            host.RunFrame();
            host.RaiseQuit();
            host.RaiseQuit();
            Assert.Equal(["quit"], probe.Events);
        }
        finally
        {
            // The window outlives this test, so a probe left behind would go on receiving events
            // during later ones.
            Object.DestroyImmediate(go);
        }
    }

    [WindowFact]
    public void A_second_window_host_is_refused_while_one_is_open()
    {
        _ = window.Host;
        var e = Assert.Throws<InvalidOperationException>(() => new WindowHost(new RaylibWindowBackend(), new EngineOptions { DataDir = window.DataDir }));
        Assert.Contains("one window host", e.Message);
    }
}
