using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Animation;

/// <summary>
/// One engine's enabled animators and particle systems, stepped once per frame in the update stage
/// (after the behaviours' Update) by the scaled frame time, in the order they were enabled.
/// </summary>
internal sealed class AnimationUpdater
{
    private readonly List<Animator> _animators = [];
    private readonly List<ParticleSystem> _particles = [];
    private Animator[] _animatorBuffer = [];
    private ParticleSystem[] _particleBuffer = [];

    private AnimationUpdater(EngineLoop engine) => engine.UpdateStage += Step;

    public static AnimationUpdater Current => EngineLoop.Current.GetService(static e => new AnimationUpdater(e));

    public void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    public void Remove(Animator a) => _animators.Remove(a);
    public void Add(ParticleSystem p) { if (!_particles.Contains(p)) _particles.Add(p); }
    public void Remove(ParticleSystem p) => _particles.Remove(p);

    /// <summary>Enabled particle systems on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<ParticleSystem> particleSystems => _particles;

    private void Step()
    {
        float dt = Time.deltaTime;
        // Snapshots: an event or a stop may enable or disable others during the step.
        int n = Snapshot(_animators, ref _animatorBuffer);
        for (int i = 0; i < n; i++)
        {
            Animator a = _animatorBuffer[i];
            _animatorBuffer[i] = null!;
            if (a.isActiveAndEnabled) a.Step(dt);
        }
        n = Snapshot(_particles, ref _particleBuffer);
        for (int i = 0; i < n; i++)
        {
            ParticleSystem p = _particleBuffer[i];
            _particleBuffer[i] = null!;
            if (p.isActiveAndEnabled) p.Step(dt);
        }
    }

    private static int Snapshot<T>(List<T> list, ref T[] buffer)
    {
        if (buffer.Length < list.Count) buffer = new T[System.Math.Max(list.Count, buffer.Length * 2)];
        list.CopyTo(buffer);
        return list.Count;
    }
}
