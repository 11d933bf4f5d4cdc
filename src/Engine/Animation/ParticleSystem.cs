using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Math;

namespace DiceHost.Engine.Animation;

/// <summary>
/// Emits particles in bursts and at a rate over a cycle of <see cref="duration"/> seconds (once, or
/// again and again with <see cref="loop"/>) and moves them in world space under gravity, drag and a
/// constant drift; each lives its start lifetime, sized and coloured over its life by
/// <see cref="sizeOverLifetime"/> and <see cref="colorOverLifetime"/>. Steps in the frame's update
/// stage. Stopped (<see cref="isStopped"/>) once it emits no more and its last particle has died.
/// Draws come from the rendering room's particle renderer. Its random draws come from its own
/// generator seeded by <see cref="randomSeed"/>, so a puff never moves the game's random stream.
/// </summary>
public sealed class ParticleSystem : Behaviour, ICloneableComponent
{
    private readonly List<Particle> _particles = [];
    private bool _emitting;
    private bool _started;
    private float _time;
    private float _rateCarry;
    private int _nextBurst;
    private uint _state;

    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public float startDelay;
    public Vector2 startLifetime = new(1f, 1f);
    public Vector2 startSpeed = new(1f, 1f);
    public Vector2 startSize = new(1f, 1f);
    public Color startColor = Color.white;
    public float gravityModifier;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float drag;
    /// <summary>Added to every particle's own velocity, world units per second.</summary>
    public Vector3 velocityOverLifetime;
    public int maxParticles = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime;
    public List<ParticleBurst> bursts = [];
    public ParticleSystemShape shape = ParticleSystemShape.Hemisphere;
    public float shapeRadius;
    /// <summary>Half angle of the cone, degrees.</summary>
    public float shapeAngle = 25f;
    /// <summary>Size multiplier over normalized age; null keeps the start size.</summary>
    public AnimationCurve? sizeOverLifetime;
    /// <summary>Colour multiplier over normalized age; null keeps the start colour.</summary>
    public ParticleGradient? colorOverLifetime;
    public uint randomSeed = 1;

    public IReadOnlyList<Particle> particles => _particles;
    public int particleCount => _particles.Count;
    public bool isEmitting => _emitting;
    public bool isPlaying => _emitting || _particles.Count > 0;
    public bool isStopped => !isPlaying;

    /// <summary>Seconds into the current cycle (less the start delay).</summary>
    public float time => System.Math.Max(0f, _time - startDelay);

    /// <summary>Starts a fresh cycle; live particles stay.</summary>
    public void Play()
    {
        _started = true;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        _nextBurst = 0;
        _state = randomSeed == 0 ? 0x9E3779B9u : randomSeed;
        bursts.Sort((a, b) => a.time.CompareTo(b.time));
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _particles.Clear();
    }

    public void Clear() => _particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system is emitting.</summary>
    public void Emit(int count)
    {
        if (_state == 0) _state = randomSeed == 0 ? 0x9E3779B9u : randomSeed;
        for (int i = 0; i < count && _particles.Count < maxParticles; i++) _particles.Add(Spawn());
    }

    private void EmitAged(int count, float age)
    {
        int first = _particles.Count;
        Emit(count);
        if (!(age > 0f)) return;
        Vector3 gravity = Physics3DGravity() * gravityModifier;
        for (int i = first; i < _particles.Count; i++)
        {
            Particle p = _particles[i];
            if (Advance(ref p, age, gravity)) _particles[i] = p;
            else _particles[i] = p with { age = p.startLifetime };
        }
        _particles.RemoveAll(p => p.age >= p.startLifetime);
    }

    public float GetCurrentSize(in Particle p) => p.startSize * (sizeOverLifetime?.Evaluate(p.normalizedAge) ?? 1f);

    public Color GetCurrentColor(in Particle p) => colorOverLifetime is null ? p.startColor : p.startColor * colorOverLifetime.Evaluate(p.normalizedAge);

    /// <summary>A copy takes the settings and starts with no particles, unplayed.</summary>
    public void CopyTo(Component target, IReferenceMap map)
    {
        var p = (ParticleSystem)target;
        p.duration = duration;
        p.loop = loop;
        p.playOnAwake = playOnAwake;
        p.startDelay = startDelay;
        p.startLifetime = startLifetime;
        p.startSpeed = startSpeed;
        p.startSize = startSize;
        p.startColor = startColor;
        p.gravityModifier = gravityModifier;
        p.drag = drag;
        p.velocityOverLifetime = velocityOverLifetime;
        p.maxParticles = maxParticles;
        p.rateOverTime = rateOverTime;
        p.bursts = [.. bursts];
        p.shape = shape;
        p.shapeRadius = shapeRadius;
        p.shapeAngle = shapeAngle;
        p.sizeOverLifetime = sizeOverLifetime?.Clone();
        p.colorOverLifetime = colorOverLifetime;
        p.randomSeed = randomSeed;
    }

    protected override void OnEnable()
    {
        AnimationUpdater.Current.Add(this);
        if (!_started && playOnAwake) Play();
    }

    protected override void OnDisable() => AnimationUpdater.Current.Remove(this);

    /// <summary>Advances the system by <paramref name="deltaTime"/> seconds by hand.</summary>
    public void Simulate(float deltaTime) => Step(deltaTime);

    internal void Step(float dt)
    {
        if (dt < 0f || !float.IsFinite(dt)) return;
        Age(dt);
        if (_emitting) Emitting(dt);
    }

    private void Emitting(float dt)
    {
        float before = _time - startDelay;
        _time += dt;
        float after = _time - startDelay;
        if (after < 0f) return;
        float from = System.Math.Max(0f, before);
        float len = System.Math.Max(duration, 0f);
        // Cycles this step covers (one unless the step is longer than a cycle). A burst fires in the
        // step that reaches its time; the index keeps it to once a cycle.
        while (true)
        {
            float to = System.Math.Min(after, len);
            while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= to)
            {
                // Born at the burst's moment: already aged by the rest of the step.
                EmitAged(bursts[_nextBurst].count, after - System.Math.Max(bursts[_nextBurst].time, from));
                _nextBurst++;
            }
            if (rateOverTime > 0f)
            {
                _rateCarry += (to - from) * rateOverTime;
                int n = (int)_rateCarry;
                _rateCarry -= n;
                for (int k = 0; k < n; k++) EmitAged(1, after - to + (to - from) * (k + 0.5f) / n);
            }
            if (after < len) return;
            if (!loop || len <= 0.0001f)
            {
                _emitting = false;
                return;
            }
            after -= len;
            _time -= len;
            from = 0f;
            _nextBurst = 0;
        }
    }

    private void Age(float dt)
    {
        Vector3 gravity = Physics3DGravity() * gravityModifier;
        int w = 0;
        for (int i = 0; i < _particles.Count; i++)
        {
            Particle p = _particles[i];
            if (Advance(ref p, dt, gravity)) _particles[w++] = p;
        }
        _particles.RemoveRange(w, _particles.Count - w);
    }

    // False when the particle dies within dt.
    private bool Advance(ref Particle p, float dt, Vector3 gravity)
    {
        p.age += dt;
        if (p.age >= p.startLifetime) return false;
        p.velocity = (p.velocity + gravity * dt) * System.Math.Max(0f, 1f - drag * dt);
        p.position += (p.velocity + velocityOverLifetime) * dt;
        return true;
    }

    // Particles fall with the standard gravity; the physics room's setting belongs to the dice throw.
    private static Vector3 Physics3DGravity() => new(0f, -9.81f, 0f);

    private Particle Spawn()
    {
        Vector3 dir = shape switch
        {
            ParticleSystemShape.Sphere => OnSphere(),
            ParticleSystemShape.Hemisphere => Up(OnSphere()),
            _ => InCone(),
        };
        Vector3 world = Vector3.Normalize(Vector3.Transform(dir, transform.rotation));
        if (!float.IsFinite(world.X)) world = Vector3.UnitY;
        float radius = shape == ParticleSystemShape.Cone ? shapeRadius * MathF.Sqrt(Next01()) : shapeRadius * Next01();
        Vector3 offset = shape == ParticleSystemShape.Cone
            ? Vector3.Transform(Flat(), transform.rotation) * radius
            : world * radius;
        return new Particle
        {
            position = transform.position + offset,
            velocity = world * Range(startSpeed),
            startSize = Range(startSize),
            startColor = startColor,
            startLifetime = System.Math.Max(0f, Range(startLifetime)),
            age = 0f,
        };
    }

    private Vector3 OnSphere()
    {
        float z = Next01() * 2f - 1f, a = Next01() * MathF.Tau, r = MathF.Sqrt(System.Math.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private static Vector3 Up(Vector3 v) => v with { Y = MathF.Abs(v.Y) };

    private Vector3 InCone()
    {
        float half = System.Math.Clamp(shapeAngle, 0f, 90f) * MathF.PI / 180f;
        float cos = 1f - Next01() * (1f - MathF.Cos(half)), a = Next01() * MathF.Tau, sin = MathF.Sqrt(System.Math.Max(0f, 1f - cos * cos));
        return new Vector3(sin * MathF.Cos(a), cos, sin * MathF.Sin(a));
    }

    private Vector3 Flat()
    {
        float a = Next01() * MathF.Tau;
        return new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
    }

    private float Range(Vector2 r) => r.X + (r.Y - r.X) * Next01();

    // xorshift32: small, fast and the same on every platform.
    private float Next01()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
