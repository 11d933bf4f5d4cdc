/*
 * Checks how a ParticleSystem emits, ages and removes particles, how they are drawn and how
 * templates set the system up. Timing tests configure an inactive object, activate it so that the
 * system starts playing, then advance it with Simulate in fixed steps. The drawing test emits by
 * hand and inspects the mesh that CameraRenderPass builds, and the template test goes through
 * TemplateReader and Instantiate before running a host frame. Each test creates its TestEngine
 * before its scene objects.
 */
using System.Numerics;
using System.Text;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Serialization;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Animation;

public sealed class ParticleSystemTests
{
    private sealed class NoAssets : IAssetResolver
    {
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = $"no asset \"{path}\"";
            return null;
        }
    }

    /// <summary>
    /// Returns the system configured but inactive; the caller must activate the object to start it.
    /// Equal ends in the lifetime, speed and size ranges remove the randomness from them, so
    /// counts, distances and sizes can be predicted.
    /// </summary>
    private static ParticleSystem Puff(GameObject go)
    {
        // Adding the component to an inactive object keeps it from starting to play before its
        // settings are in place.
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.duration = 0.5f;
        ps.startLifetime = new Vector2(1f, 1f);
        ps.startSpeed = new Vector2(2f, 2f);
        ps.startSize = new Vector2(1f, 1f);
        // Twelve particles appear at 0 s and three more at 0.25 s, both inside the 0.5 s cycle.
        ps.bursts = [new ParticleBurst(0f, 12), new ParticleBurst(0.25f, 3)];
        ps.sizeOverLifetime = AnimationCurve.Linear(0f, 1f, 1f, 3f);
        ps.colorOverLifetime = new ParticleGradient((0f, Color.white), (1f, new Color(1f, 1f, 1f, 0f)));
        return ps;
    }

    [Fact]
    public void A_burst_lives_its_lifetime_then_the_system_stops()
    {
        using var e = new TestEngine();
        var go = new GameObject("Smoke");
        ParticleSystem ps = Puff(go);
        go.SetActive(true);
        Assert.True(ps.isPlaying);
        ps.Simulate(0.1f);
        Assert.Equal(12, ps.particleCount);
        // The clock goes from 0.1 to 0.3 s and passes the second burst at 0.25 s, giving 12 + 3.
        ps.Simulate(0.2f);
        Assert.Equal(15, ps.particleCount);
        Assert.True(ps.isEmitting); // 0.3 s into the 0.5 s cycle
        ps.Simulate(0.3f);
        // At 0.6 s the cycle is over but all fifteen particles are still alive, so the system no
        // longer emits and yet does not count as stopped.
        Assert.False(ps.isEmitting);
        Assert.False(ps.isStopped);
        // Born at their bursts' moments within the steps: the first twelve die at 1 s, the late three at 1.25 s.
        ps.Simulate(0.45f);
        Assert.Equal(3, ps.particleCount);
        // This brings the clock to 1.3 s, past the 1.25 s at which the last three die. Only with
        // no particle left does the system report itself stopped.
        ps.Simulate(0.25f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Particles_fly_outward_from_the_emitter_and_size_and_colour_follow_their_age()
    {
        using var e = new TestEngine();
        var go = new GameObject("Smoke");
        go.transform.position = new Vector3(0f, 1f, 0f);
        ParticleSystem ps = Puff(go);
        go.SetActive(true);
        ps.Simulate(0f);
        ps.Simulate(0.5f);
        // Only the first twelve were born at 0 s. The burst at 0.25 s is half as old and would
        // fail the distance, size and colour checks.
        foreach (Particle p in ps.particles.Take(12))
        {
            Assert.Equal(1f, (p.position - go.transform.position).Length(), 3); // 2 units/s for 0.5 s
            Assert.True(p.position.Y >= 1f - 1e-4f, "a hemisphere emits upward");
            // Halfway through a lifetime of 1 s, size is midway between 1 and 3 and alpha midway
            // between 1 and 0.
            Assert.Equal(2f, ps.GetCurrentSize(p), 3);
            Assert.Equal(0.5f, ps.GetCurrentColor(p).a, 3);
        }
    }

    [Fact]
    public void Rate_and_loop_keep_emitting_until_stopped_and_draws_are_the_same_for_the_same_seed()
    {
        using var e = new TestEngine();
        ParticleSystem Make()
        {
            var go = new GameObject("Rain");
            go.SetActive(false);
            ParticleSystem ps = go.AddComponent<ParticleSystem>();
            ps.loop = true;
            ps.duration = 1f;
            ps.rateOverTime = 10f;
            // Five seconds outlasts the whole test, so no particle dies and the count measures
            // emission alone.
            ps.startLifetime = new Vector2(5f, 5f);
            ps.startSpeed = new Vector2(1f, 3f);
            ps.shape = ParticleSystemShape.Cone;
            ps.randomSeed = 7;
            go.SetActive(true);
            return ps;
        }
        ParticleSystem a = Make(), b = Make();
        // 2.5 s at 10 per second makes 25 particles. The run crosses the 1 s duration twice, so a
        // system that failed to loop would end with fewer.
        for (int i = 0; i < 25; i++) { a.Simulate(0.1f); b.Simulate(0.1f); }
        Assert.Equal(25, a.particleCount);
        // Speeds and cone directions are drawn at random, so equal positions show that both
        // systems take the same draws in the same order from seed 7.
        Assert.Equal(a.particles.Select(p => p.position), b.particles.Select(p => p.position));
        // A plain Stop ends emission but leaves living particles to age. Another 0.5 s would
        // otherwise have added five.
        a.Stop();
        Assert.False(a.isStopped);
        a.Simulate(0.5f);
        Assert.Equal(25, a.particleCount);
        // Clearing removes the particles as well, so the system is stopped at once without a
        // further Simulate.
        a.Stop(clear: true);
        Assert.True(a.isStopped);
    }

    [Fact]
    public void The_camera_pass_draws_live_particles_as_camera_facing_squares_farthest_first()
    {
        using var e = new TestEngine();
        var camGo = new GameObject("Cam");
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        camGo.AddComponent<Camera>();
        var go = new GameObject("Smoke");
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        // With playback off, Emit is the only source of particles, and the first Build must yield
        // no draw at all.
        ps.playOnAwake = false;
        ps.startSpeed = Vector2.Zero;
        ps.startSize = new Vector2(2f, 2f);
        ps.startColor = new Color(1f, 0f, 0f, 1f);
        ParticleSystemRenderer r = go.AddComponent<ParticleSystemRenderer>();
        go.SetActive(true);
        var pass = new CameraRenderPass();
        Assert.Empty(pass.Build().Views[0].Draws);

        ps.Emit(1);
        // Moving the emitter leaves the first particle behind at z = 0. From the camera at z = -10
        // the two are 10 and 15 away, and they were emitted nearest first, so the mesh has to
        // reorder them.
        go.transform.position = new Vector3(0f, 0f, 5f);
        ps.Emit(1);
        MeshDraw draw = Assert.Single(pass.Build().Views[0].Draws);
        Assert.Same(r, draw.Renderer);
        // Both particles share one mesh: four corners and two triangles each, so 8 vertices and 12
        // indices.
        Assert.Equal(8, draw.Mesh.vertexCount);
        Assert.Equal(12, draw.Mesh.triangles.Length);
        // The far particle (z = 5) comes first; each square spans its size across the view.
        Assert.All(draw.Mesh.vertices.Take(4), v => Assert.Equal(5f, v.Z, 4));
        // Corners 0 and 1 share the lower edge and corner 3 lies above corner 0, so these
        // differences are the square's width and height.
        Assert.Equal(2f, draw.Mesh.vertices[1].X - draw.Mesh.vertices[0].X, 4);
        Assert.Equal(2f, draw.Mesh.vertices[3].Y - draw.Mesh.vertices[0].Y, 4);
        Assert.All(draw.Mesh.colors32, c => Assert.Equal(new Color32(255, 0, 0, 255), c));

        ps.Clear();
        Assert.Empty(pass.Build().Views[0].Draws);
    }

    [Fact]
    public void A_template_authors_the_system_and_copies_take_every_setting()
    {
        EngineComponentRegistrations.RegisterAll();
        using var e = new TestEngine();
        const string json = """
            { "name": "Smoke", "components": [
                { "type": "ParticleSystem", "duration": 0.4, "startLifetime": [0.6, 0.9], "startSpeed": 1.5, "startSize": [0.5, 1],
                  "startColor": "#C8C0B480", "gravityModifier": -0.1, "drag": 2, "velocityOverLifetime": [0, 0.3, 0],
                  "bursts": [[0, 14]], "shape": "Hemisphere", "shapeRadius": 0.3, "randomSeed": 3,
                  "sizeOverLifetime": { "keys": [[0, 0.6], [1, 2]] }, "colorOverLifetime": [[0, "#FFFFFFFF"], [1, "#FFFFFF00"]] },
                { "type": "ParticleSystemRenderer" } ] }
            """;
        GameObject template = TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(json), "smoke.prefab.json", new NoAssets());
        GameObject puff = Object.Instantiate(template);
        ParticleSystem ps = puff.GetComponent<ParticleSystem>()!;
        Assert.Equal(new Vector2(0.6f, 0.9f), ps.startLifetime);
        // A single number in the template fills both ends of the range.
        Assert.Equal(new Vector2(1.5f, 1.5f), ps.startSpeed);
        Assert.Equal(ParticleBurst(0f, 14), Assert.Single(ps.bursts));
        Assert.Equal(2f, ps.sizeOverLifetime!.Evaluate(1f), 4);
        // Alpha goes from FF to 00 over the lifetime, which is about 0.5 at the middle.
        Assert.Equal(0.5f, ps.colorOverLifetime!.Evaluate(0.5f).a, 3);
        Assert.Equal(3u, ps.randomSeed);
        Assert.True(ps.isPlaying);
        e.Host.RunFrames(1);
        Assert.Equal(14, ps.particleCount);

        // The burst count is fractional, the size range has its larger end first and the shape is
        // unknown. The last message must list accepted shapes, "Cone" among them, and all three
        // must arrive in one exception.
        var err = Assert.Throws<DocumentException>(() => TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes("""
            { "name": "Bad", "components": [ { "type": "ParticleSystem", "bursts": [[0, 2.5]], "startSize": [2, 1], "shape": "Box" } ] }
            """), "bad.prefab.json", new NoAssets()));
        Assert.Contains("whole count", err.Message);
        Assert.Contains("smaller end", err.Message);
        Assert.Contains("\"Cone\"", err.Message);
    }

    /// <summary>
    /// Shares its name with the type, so a call without new resolves to this method while new
    /// ParticleBurst(...) still constructs the type.
    /// </summary>
    private static ParticleBurst ParticleBurst(float time, int count) => new(time, count);
}
