using System.Numerics;
using DiceHost.Anim;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Physics;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Host.Tests.anim;

/// <summary>The wandering character on the virtual clock (fixed steps of 0.02 s), and the particle puff that removes itself.</summary>
public sealed class WanderingAndSelfRemovalTests
{
    private static (GameObject go, SmartCharacterMove move, Animator animator) Character()
    {
        var go = new GameObject("Walker");
        go.SetActive(false);
        Animator animator = go.AddComponent<Animator>();
        foreach (string s in SmartCharacterMove.MoveAnimNameDict.Values.Concat(SmartCharacterMove.IdleAnimNameDict.Values))
            animator.AddState(new AnimatorState(s, new AnimationClip { name = s }));
        go.AddComponent<CircleCollider2D>().radius = 0.05f;
        SmartCharacterMove move = go.AddComponent<SmartCharacterMove>();
        go.SetActive(true);
        return (go, move, animator);
    }

    [Fact]
    public void It_walks_its_direction_at_its_speed_then_idles_then_walks_another_way_playing_the_matching_states()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        Random.InitState(4);
        var (go, move, animator) = Character();
        Assert.True(move.isMoving);
        MoveDirection first = move.curDirection;
        Assert.NotEqual(MoveDirection.Front, first); // differs from the last (the initial Front)
        Assert.Equal(SmartCharacterMove.MoveAnimNameDict[first], animator.currentStateName);
        Assert.InRange(move.curSpeed, 0.05f, 0.08f);

        host.RunFrames(10);
        Vector2 d = SmartCharacterMove.DirectionMapDict[first] * (move.curSpeed * 0.02f * 10);
        Assert.Equal(d.X, go.transform.position.X, 5);
        Assert.Equal(d.Y, go.transform.position.Y, 5);

        // Walks are 2 to 8 s, rests 0.5 to 3 s: within 12 s it has rested and set off again, another way.
        var seen = new List<(bool moving, MoveDirection dir, string? state)> { (true, first, animator.currentStateName) };
        for (int i = 0; i < 600; i++)
        {
            host.RunFrames(1);
            if (seen.Count == 0 || seen[^1].moving != move.isMoving) seen.Add((move.isMoving, move.curDirection, animator.currentStateName));
        }
        Assert.True(seen.Count >= 3, string.Join(", ", seen));
        Assert.Equal((false, first, SmartCharacterMove.IdleAnimNameDict[first]), seen[1]);
        Assert.True(seen[2].moving);
        Assert.NotEqual(first, seen[2].dir);
        Assert.Equal(SmartCharacterMove.MoveAnimNameDict[seen[2].dir], seen[2].state);
    }

    [Fact]
    public void Entering_a_barrier_while_walking_steps_back_once_and_rests_other_triggers_are_ignored()
    {
        using var host = new HeadlessHost(frameDelta: 0.02f);
        Random.InitState(9);
        var (go, move, animator) = Character();
        move.SetSpeed(5f, 0f); // fast enough to reach the areas within a walk
        Vector2 dir = SmartCharacterMove.DirectionMapDict[move.curDirection];
        Vector3 Ahead(float distance) => new(dir.X * distance, dir.Y * distance, 0f);

        var decoy = new GameObject("Flowers");
        decoy.transform.position = Ahead(0.5f);
        decoy.AddComponent<CircleCollider2D>().isTrigger = true;
        var barrier = new GameObject("Fence") { tag = SmartCharacterMove.BarrierTag };
        barrier.transform.position = Ahead(1.5f);
        barrier.AddComponent<CircleCollider2D>().isTrigger = true;

        Vector3 last = go.transform.position;
        for (int i = 0; i < 100 && move.isMoving; i++)
        {
            last = go.transform.position;
            host.RunFrames(1);
        }
        Assert.False(move.isMoving);
        Assert.Equal(SmartCharacterMove.IdleAnimNameDict[move.curDirection], animator.currentStateName);
        // Stepped back by one step: where it stood before the step that entered the area.
        Assert.Equal(last.X, go.transform.position.X, 4);
        Assert.Equal(last.Y, go.transform.position.Y, 4);
        // It passed the unmarked trigger and stopped one step short of touching the fence (radii 0.5 and 0.05).
        float reached = new Vector2(go.transform.position.X, go.transform.position.Y).Length();
        float touch = 1.5f * dir.Length() - 0.55f, step = 5f * 0.02f * dir.Length();
        Assert.InRange(reached, touch - step - 1e-3f, touch + 1e-3f);
    }

    [Fact]
    public void A_particle_object_removes_itself_in_the_first_frame_its_system_has_stopped()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var go = new GameObject("Puff");
        go.SetActive(false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        ps.duration = 0.2f;
        ps.startLifetime = new Vector2(0.45f, 0.45f);
        ps.bursts = [new ParticleBurst(0f, 5)];
        go.AddComponent<ParticleSystemAutoDestroy>();
        go.SetActive(true);
        int frames = 0;
        while (!go.IsDestroyed && frames < 50)
        {
            host.RunFrames(1);
            frames++;
        }
        Assert.True(go.IsDestroyed);
        // Born in frame 1 aged 0.1 s, dead at 0.45 s (frame 5's step); the next frame's update sees it stopped.
        Assert.Equal(6, frames);

        // A system that never plays stops at once.
        var idle = new GameObject("Idle");
        idle.SetActive(false);
        idle.AddComponent<ParticleSystem>().playOnAwake = false;
        idle.AddComponent<ParticleSystemAutoDestroy>();
        idle.SetActive(true);
        host.RunFrames(1);
        Assert.True(idle.IsDestroyed);
    }
}
