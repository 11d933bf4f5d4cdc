using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.UI;

/// <summary>Runs the colour cross-fades of graphics once a frame, before the graphic rebuild (only graphics that are fading cost anything).</summary>
internal static class GraphicFades
{
    private struct Fade
    {
        public Color from, to;
        public float duration, elapsed;
        public bool unscaled;
    }

    // This engine's share of the state below (a new engine starts empty).
    private sealed class State
    {
        public readonly Dictionary<Graphic, Fade> fades = new(ReferenceEqualityComparer.Instance);
    }

    private static State S => EngineLoop.Current.GetService<State>();

    // Scratch space, one per thread, so engines on different threads never share it.
    [ThreadStatic] private static List<Graphic>? t_done;
    private static List<Graphic> ScratchDone => t_done ??= new List<Graphic>();

    public static void Reset() => S.fades.Clear();

    public static void Start(Graphic g, Color from, Color to, float duration, bool unscaled) =>
        S.fades[g] = new Fade { from = from, to = to, duration = duration, unscaled = unscaled };

    public static void Stop(Graphic g) => S.fades.Remove(g);

    public static void Step()
    {
        if (S.fades.Count == 0) return;
        ScratchDone.Clear();
        foreach (Graphic g in S.fades.Keys.ToArray())
        {
            Fade f = S.fades[g];
            if (g.IsDestroyed || !g.isActiveAndEnabled)
            {
                ScratchDone.Add(g);
                continue;
            }
            f.elapsed += f.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = f.duration > 0f ? Mathf.Clamp01(f.elapsed / f.duration) : 1f;
            g.canvasRenderer.SetColor(Color.Lerp(f.from, f.to, t));
            if (t >= 1f) ScratchDone.Add(g);
            else S.fades[g] = f;
        }
        foreach (Graphic g in ScratchDone) S.fades.Remove(g);
        ScratchDone.Clear();
    }
}
