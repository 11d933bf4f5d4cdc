using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Rendering;

/// <summary>
/// Draws its object's <see cref="MeshFilter"/> mesh with <see cref="sharedMaterial"/> for every
/// camera whose culling mask holds the object's layer. No material draws with the lit shader in white;
/// no filter or an empty mesh draws nothing.
/// </summary>
public sealed class MeshRenderer : Behaviour, IMaterialOwner
{
    private sealed class State
    {
        public readonly List<MeshRenderer> enabled = [];
    }

    private static State S => EngineLoop.Current.GetService<State>();

    private Material? _instance;

    public Material? sharedMaterial { get; set; }

    /// <summary>This renderer's own copy of the shared material, made on first use, so changes stay on this object.</summary>
    public Material? material
    {
        get
        {
            if (sharedMaterial is null) return null;
            if (_instance is null || !ReferenceEquals(_instance, sharedMaterial))
            {
                _instance = new Material(sharedMaterial) { name = sharedMaterial.name + " (Instance)" };
                sharedMaterial = _instance;
            }
            return _instance;
        }
        set
        {
            sharedMaterial = value;
            _instance = value;
        }
    }

    /// <summary>Enabled renderers on active objects, in the order they were enabled.</summary>
    internal static List<MeshRenderer> Enabled => S.enabled;

    protected override void OnEnable()
    {
        if (!S.enabled.Contains(this)) S.enabled.Add(this);
    }

    protected override void OnDisable() => S.enabled.Remove(this);
}
