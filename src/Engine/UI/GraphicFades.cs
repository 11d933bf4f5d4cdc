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

    private static readonly Dictionary<Graphic, Fade> s_fades = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Graphic> s_done = new();

    public static void Reset() => s_fades.Clear();

    public static void Start(Graphic g, Color from, Color to, float duration, bool unscaled) =>
        s_fades[g] = new Fade { from = from, to = to, duration = duration, unscaled = unscaled };

    public static void Stop(Graphic g) => s_fades.Remove(g);

    public static void Step()
    {
        if (s_fades.Count == 0) return;
        s_done.Clear();
        foreach (Graphic g in s_fades.Keys.ToArray())
        {
            Fade f = s_fades[g];
            if (g.IsDestroyed || !g.isActiveAndEnabled)
            {
                s_done.Add(g);
                continue;
            }
            f.elapsed += f.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = f.duration > 0f ? Mathf.Clamp01(f.elapsed / f.duration) : 1f;
            g.canvasRenderer.SetColor(Color.Lerp(f.from, f.to, t));
            if (t >= 1f) s_done.Add(g);
            else s_fades[g] = f;
        }
        foreach (Graphic g in s_done) s_fades.Remove(g);
        s_done.Clear();
    }
}
