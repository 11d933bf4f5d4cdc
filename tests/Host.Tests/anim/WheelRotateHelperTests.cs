/*
 * Drives a prize wheel on a headless host, partly through Lua as game scripts would and partly
 * from C#, and checks where and how it stops. Each test builds its own fixture and wheel, starts
 * the spin, asks for a stop on a numbered slice and runs frames until the wheel is idle. A Lua
 * global named stops counts the callbacks, so a missing or repeated call shows up as a wrong
 * number.
 */
using System.Numerics;
using DiceHost.Anim;
using DiceHost.Engine.Core;
using DiceHost.Host.Tests.script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.anim;

public class WheelRotateHelperTests
{
    /// <summary>
    /// The caller owns the returned fixture and must dispose it, which the tests do with a using on
    /// the tuple's first part. The exports have to be registered before any script calls a method
    /// on the wheel global.
    /// </summary>
    private static (ScriptFixture f, WheelRotateHelper wheel) Wheel()
    {
        var f = new ScriptFixture();
        AnimExports.Register(f.State.Binder);
        var wheel = new GameObject("Wheel").AddComponent<WheelRotateHelper>();
        f.State.SetGlobal("wheel", wheel);
        f.State.DoString("stops = 0");
        return (f, wheel);
    }

    /// <summary>
    /// Brings the angle into 0 up to 360 so it can be compared with a slice angle: -90 stays -90
    /// after the remainder and becomes 270.
    /// </summary>
    private static float Z(WheelRotateHelper w)
    {
        float z = w.transform.localEulerAngles.Z % 360f;
        return z < 0f ? z + 360f : z;
    }

    /// <summary>
    /// Slices count from 1 and start at (index - 1) × 360 / pieces, so slice 5 of 16 is 4 × 22.5 =
    /// 90 and slice 4 of 6 is 3 × 60 = 180.
    /// </summary>
    [Theory]
    [InlineData(16, 5, 90f)]
    [InlineData(16, 20, 337f)]     // past the last slice: 15 × 360 / 16 cut to a whole number
    [InlineData(16, 0, 11.25f)]    // no slice: the middle of the first
    [InlineData(16, 1, 0f)]
    [InlineData(6, 4, 180f)]
    public void The_wheel_spins_up_runs_and_stops_exactly_on_the_wanted_slice(int pieces, int index, float angle)
    {
        var (f, wheel) = Wheel();
        using var _ = f;
        f.State.DoString($"wheel:SetWheelPiece({pieces}) wheel:StartRotate()");
        f.Host.RunFrames(200);
        Assert.Equal(WheelRotateHelper.ROTATE_STAGE.MAX_SPEED, wheel.rotateStage);
        Assert.Equal(15f, wheel.curRotateSpeed);
        f.State.DoString($"wheel:StopRotateAtIndex({index}, function() stops = stops + 1; stoppedAt = wheel.endAngle end)");
        Assert.Equal(angle, wheel.endAngle);

        // Slowing down runs on for up to three turns; the last step before the stop lands close to the slice.
        float before = 0f, travelled = 0f, last = Z(wheel);
        // The frame limit turns a wheel that never stops into a failed assertion below instead of
        // a hang.
        for (int i = 0; i < 2000 && wheel.rotateStage != WheelRotateHelper.ROTATE_STAGE.IDLE; i++)
        {
            before = last;
            f.Host.RunFrame();
            last = Z(wheel);
            // Crossing zero needs the correction: from 5 to 355 the difference is -350, which
            // becomes a step of 10.
            float step = before - last;
            if (step < -180f) step += 360f;   // clockwise turns lower the angle; the final snap may go back a hair
            travelled += step;
        }
        Assert.Equal(WheelRotateHelper.ROTATE_STAGE.IDLE, wheel.rotateStage);
        Assert.Equal(angle, Z(wheel), 3);
        Assert.InRange(travelled, 15f, 1080f + 15f);
        // Takes the shorter way round: 350 against a slice at 0 gives 350, and the smaller of 350
        // and 10 is the real distance.
        float snap = Math.Abs(before - angle) % 360f;
        Assert.True(Math.Min(snap, 360f - snap) < 15f, $"the stop moved the wheel {snap} degrees");
        Assert.Equal(1L, f.Global("stops"));
        Assert.Equal(0.0, Convert.ToDouble(f.Global("stoppedAt")!));   // cleared before the call
        // Extra frames show that an idle wheel neither drifts nor calls back again.
        f.Host.RunFrames(10);
        Assert.Equal(angle, Z(wheel), 3);
        Assert.Equal(1L, f.Global("stops"));
    }

    [Fact]
    public void A_stop_asked_while_spinning_up_waits_for_full_speed_and_a_second_start_is_ignored()
    {
        var (f, wheel) = Wheel();
        using var _ = f;
        wheel.StartRotate();
        f.Host.RunFrames(20);
        float speed = wheel.curRotateSpeed;
        wheel.StartRotate();
        Assert.Equal(speed, wheel.curRotateSpeed);
        // With the default 16 slices, slice 9 lies at 8 × 22.5 = 180, the angle checked at the
        // end.
        f.State.DoString("wheel:StopRotateAtIndex(9, function() stops = stops + 1 end)");
        Assert.Equal(WheelRotateHelper.ROTATE_STAGE.ACCELERATE, wheel.rotateStage);
        f.Host.RunFrames(10);
        Assert.True(wheel.curRotateSpeed > speed, "still speeding up");
        Assert.True(f.Host.RunUntil(() => wheel.rotateStage == WheelRotateHelper.ROTATE_STAGE.IDLE, 60));
        Assert.Equal(180f, Z(wheel), 3);
        Assert.Equal(1L, f.Global("stops"));
    }

    [Fact]
    public void A_failing_stop_call_is_logged_a_destroyed_wheel_releases_its_call_and_no_slices_is_refused()
    {
        var (f, wheel) = Wheel();
        using var _ = f;
        // A count of zero leaves the default of 16 in place, so slice 3 lies at 2 × 22.5 = 45.
        f.State.DoString("wheel:SetWheelPiece(0) wheel:StartRotate() wheel:StopRotateAtIndex(3, function() error('prize table gone') end)");
        Assert.Equal(16, wheel.wheelPiece);
        Assert.True(f.Host.RunUntil(() => wheel.rotateStage == WheelRotateHelper.ROTATE_STAGE.IDLE, 60));
        Assert.True(f.Log.Has("prize table gone"));
        Assert.Equal(45f, Z(wheel), 3);

        var other = new GameObject("Other").AddComponent<WheelRotateHelper>();
        // The callback is held on the C# side so that its disposal can be checked after the wheel
        // is gone.
        var callback = f.Fn("function() stops = stops + 1 end");
        other.StartRotate();
        other.StopRotateAtIndex(2, callback);
        Object.Destroy(other.gameObject);
        f.Host.RunFrames(2);
        Assert.True(callback.IsDisposed);
        Assert.Equal(0L, f.Global("stops"));
    }
}
