using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Input;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Engine.UI.EventSystems;

namespace DiceHost.Engine.Tests.UI.Controls;

/// <summary>
/// A headless 640 x 1140 screen with one overlay canvas (scale 1, so canvas units are pixels and
/// the canvas centre is (320, 570)), a graphic raycaster and an event system, driven by a
/// simulated mouse. Input is set between frames and counts in the next frame.
/// </summary>
internal sealed class ControlScene : IDisposable
{
    public static readonly Vector2 Centre = new(320, 570);

    public ControlScene(RuntimePlatform platform = RuntimePlatform.WindowsPlayer, float frameDelta = 1f / 60f)
    {
        Host = new HeadlessHost(new EngineOptions { ScreenWidth = 640, ScreenHeight = 1140, Platform = platform }, frameDelta);
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasObject.AddComponent<Canvas>();
        Raycaster = canvasObject.AddComponent<GraphicRaycaster>();
        var es = new GameObject("EventSystem");
        EventSystem = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public GraphicRaycaster Raycaster { get; }
    public EventSystem EventSystem { get; }
    public Transform Root => Canvas.transform;

    /// <summary>A child rectangle of <paramref name="parent"/> with its centre at <paramref name="position"/> from the parent's centre.</summary>
    public static T Add<T>(Transform parent, string name, Vector2 size, Vector2 position = default) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go.AddComponent<T>();
    }

    /// <summary>A control with an image as its target graphic.</summary>
    public static T Control<T>(Transform parent, string name, Vector2 size, Vector2 position = default) where T : Selectable
    {
        Image img = Add<Image>(parent, name, size, position);
        T control = img.gameObject.AddComponent<T>();
        control.targetGraphic = img;
        return control;
    }

    public void Frame() => Host.RunFrame();

    public void Frames(int n) => Host.RunFrames(n);

    public void Move(Vector2 screen)
    {
        InputState.MousePosition = screen;
        Frame();
    }

    public void Press(Vector2 screen)
    {
        InputState.MousePosition = screen;
        InputState.PressKey(KeyCode.Mouse0);
        Frame();
    }

    public void Release(Vector2 screen)
    {
        InputState.MousePosition = screen;
        InputState.ReleaseKey(KeyCode.Mouse0);
        Frame();
    }

    public void Click(Vector2 screen)
    {
        Move(screen);
        Press(screen);
        Release(screen);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, and releases unless told not to.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Move(from);
        Press(from);
        for (int i = 1; i <= steps; i++) Move(Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(to);
    }

    public void Scroll(Vector2 screen, float notches)
    {
        InputState.MousePosition = screen;
        InputState.ScrollDelta = new Vector2(0, notches);
        Frame();
    }

    public void Key(KeyCode key, params KeyCode[] held)
    {
        foreach (KeyCode h in held) InputState.PressKey(h);
        InputState.PressKey(key);
        Frame();
        InputState.ReleaseKey(key);
        foreach (KeyCode h in held) InputState.ReleaseKey(h);
        Frame();
    }

    public void Type(string text)
    {
        InputState.TypeText(text);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
