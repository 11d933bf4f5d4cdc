using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;
using Color = DiceHost.Engine.Math.Color;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// A light shining along its transform's +z. The lit shader takes the first enabled directional
/// light (in the order lights were enabled); <see cref="ambientLight"/> lights what it misses.
/// </summary>
public sealed class Light : Behaviour
{
    private sealed class State
    {
        public readonly List<Light> enabled = [];
        public Color ambient = new(0.35f, 0.35f, 0.38f, 1f);
    }

    private static State S => EngineLoop.Current.GetService<State>();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    /// <summary>This engine's light colour added everywhere, so faces turned away from the light stay visible.</summary>
    public static Color ambientLight
    {
        get => S.ambient;
        set => S.ambient = value;
    }

    /// <summary>The direction the light travels, in world space (unit length).</summary>
    public Vector3 direction => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, transform.rotation));

    /// <summary>The light the lit shader uses this frame, or null (then only the ambient colour lights).</summary>
    public static Light? mainDirectional
    {
        get
        {
            foreach (Light l in S.enabled)
                if (l.type == LightType.Directional) return l;
            return null;
        }
    }

    protected override void OnEnable()
    {
        if (!S.enabled.Contains(this)) S.enabled.Add(this);
    }

    protected override void OnDisable() => S.enabled.Remove(this);
}
