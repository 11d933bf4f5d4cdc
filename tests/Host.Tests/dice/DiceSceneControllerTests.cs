/*
 * Tests the dice controller on the scene built by DiceScene. A roll is simulated and recorded
 * inside RollDice, then played back frame by frame, so the tests look both at the recording in
 * `dicePhysicAnims` and at the dice after RunUntilPlayed. The rest covers the callbacks, the
 * mapping between axes, numbers and face turns, the Lua entry points, the exchange of spawn points
 * and the playback speed. A host or ScriptFixture comes first in tests that build a scene, and
 * Random is seeded where a repeatable throw matters.
 */
using System.Numerics;
using DiceHost.Dice;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Host.Tests.script;
using DiceHost.Lua;
using Random = DiceHost.Engine.Math.Random;

namespace DiceHost.Host.Tests.dice;

public class DiceSceneControllerTests
{
    /// <summary>
    /// Covers all 36 ordered pairs, because the two dice are corrected independently and (2, 5) is
    /// a different case from (5, 2).
    /// </summary>
    public static TheoryData<int, int> AllPairs()
    {
        var data = new TheoryData<int, int>();
        for (int a = 1; a <= 6; a++)
            for (int b = 1; b <= 6; b++) data.Add(a, b);
        return data;
    }

    /// <summary>
    /// The seed a * 10 + b differs for each pair (11 to 66), so the 36 cases use different throws
    /// and a failing one can be repeated. The last argument, -1, leaves the dice lying where they
    /// landed; with 0 they would return to their spawn points and the travel check would measure
    /// nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllPairs))]
    public void Played_back_dice_show_the_wanted_numbers_on_top(int a, int b)
    {
        using var host = new HeadlessHost();
        Random.InitState(a * 10 + b);
        var scene = new DiceScene();
        float duration = scene.controller.RollDice([a, b], true, null, null, false, false, -1f);
        Assert.InRange(duration, 0.02f, 10f);
        DiceScene.RunUntilPlayed(host, scene.controller);
        Assert.Equal(a, scene.TopFace(0));
        Assert.Equal(b, scene.TopFace(1));
        // Thrown along the spawn point's forward axis, not just dropped.
        Vector3 travel = scene.controller.diceControllers[0].transform.position - scene.controller.spawnPoints[0].transform.position;
        Assert.True(travel.Z > 1f, $"die 0 travelled {travel}");
        // The throw came to rest well inside the ten-second cap.
        Assert.True(duration < 10f, $"the dice rested, after {duration} s");
    }

    /// <summary>
    /// Compares three recordings made from seed 42: one in its own engine and two in a second
    /// engine, with a full playback between them. State left over from the earlier roll or engine
    /// would make the lists differ.
    /// </summary>
    [Fact]
    public void The_same_seed_gives_the_same_recording_across_engines_and_within_one()
    {
        // Flattens the recordings of all dice into text. Transform frames carry index, position
        // and rotation; other kinds carry only index and type name, so a contact that moves to
        // another step is noticed as well.
        List<string> Roll(DiceScene scene, int seed)
        {
            Random.InitState(seed);
            scene.controller.RollDice([2, 5], true, null, null, true, false, -1f);
            return scene.controller.dicePhysicAnims.SelectMany(r => r.frames.Select(f =>
                f is DicePhysicAnimFrameTransform t ? $"{t.index}:{t.position}:{t.rotation}" : $"{f.index}:{f.GetType().Name}")).ToList();
        }
        List<string> first, second, again;
        using (var host = new HeadlessHost()) first = Roll(new DiceScene(), 42);
        using (var host = new HeadlessHost())
        {
            var scene = new DiceScene();
            second = Roll(scene, 42);
            DiceScene.RunUntilPlayed(host, scene.controller);
            again = Roll(scene, 42);
        }
        Assert.Equal(first, second);
        Assert.Equal(first, again);
        // Guards against an empty comparison: the recording must hold at least one contact,
        // recognised by the end of its type name.
        Assert.Contains(first, s => s.EndsWith("Collision", StringComparison.Ordinal));
    }

    /// <summary>
    /// The three Lua functions write into one shared table, so its order is the order of the calls
    /// across all callbacks.
    /// </summary>
    [Fact]
    public void Callbacks_come_in_order_dust_once_collisions_per_contact_completion_once_then_released()
    {
        using var f = new ScriptFixture();
        var scene = new DiceScene();
        f.State.DoString("log = {}");
        LuaFunction done = f.Fn("function() log[#log + 1] = 'done' end");
        LuaFunction dust = f.Fn("function() log[#log + 1] = 'dust' end");
        LuaFunction hit = f.Fn("function(die) log[#log + 1] = 'hit ' .. die.name end");
        var hostHits = new List<string>();
        // One callback is a Lua function and the other a C# delegate. Setting the second does not
        // replace the first; both are expected to hear each contact.
        scene.controller.SetCollisionCallback(hit);
        scene.controller.SetCollisionCallback(d => hostHits.Add(d.name));
        Random.InitState(3);
        scene.controller.RollDice([6, 1], true, done, dust, false, false, 0f);
        // The recording is complete when RollDice returns, so the expected number of contacts is
        // known before playback reports them.
        int recorded = scene.controller.dicePhysicAnims.Sum(r => r.frames.Count(fr => fr is DicePhysicAnimFrameCollision));
        DiceScene.RunUntilPlayed(f.Host, scene.controller);

        var log = (LuaTable)f.Global("log")!;
        // Lua arrays start at 1, hence the range from 1 to Length.
        var entries = Enumerable.Range(1, log.Length).Select(i => (string)log[i]!).ToList();
        Assert.Equal("dust", entries[0]);
        Assert.Equal("done", entries[^1]);
        Assert.Single(entries, e => e == "dust");
        Assert.Single(entries, e => e == "done");
        Assert.True(recorded > 0);
        Assert.Equal(recorded, entries.Count(e => e.StartsWith("hit ", StringComparison.Ordinal)));
        // Dropping the first four characters ("hit ") leaves the die's name, so both listeners are
        // compared by content and order, not only by count.
        Assert.Equal(entries.Where(e => e.StartsWith("hit ", StringComparison.Ordinal)).Select(e => e[4..]), hostHits);
        // The completion and dust functions belong to one roll and are released after it. The
        // collision function is set on the controller, outlives the roll and must stay usable.
        Assert.True(done.IsDisposed && dust.IsDisposed);
        Assert.False(hit.IsDisposed);
        // disappearTime 0: the dice went back to their spawn points before the completion call.
        Assert.Equal(scene.controller.spawnPoints[0].transform.position, scene.controller.diceControllers[0].transform.position);
    }

    /// <summary>
    /// Opposite faces add up to 7 (4 and 3, 5 and 2, 1 and 6). The two directions treat bad input
    /// differently: an unknown number falls back to PositiveY, the axis of 5, whereas an unknown
    /// axis throws.
    /// </summary>
    [Fact]
    public void Axis_and_number_conversions_follow_the_map_and_its_edges()
    {
        using var host = new HeadlessHost();
        var c = new DiceScene().controller;
        (DiceAxisType axis, int num)[] map =
        [
            (DiceAxisType.PositiveX, 4), (DiceAxisType.NegativeX, 3), (DiceAxisType.PositiveY, 5),
            (DiceAxisType.NegativeY, 2), (DiceAxisType.PositiveZ, 1), (DiceAxisType.NegativeZ, 6),
        ];
        foreach (var (axis, num) in map)
        {
            Assert.Equal(num, c.ConvertAxisToNum(axis));
            Assert.Equal(axis, c.ConvertNumToAxis(num));
        }
        foreach (int outside in new[] { 0, 7, -1, int.MaxValue }) Assert.Equal(DiceAxisType.PositiveY, c.ConvertNumToAxis(outside));
        Assert.Throws<KeyNotFoundException>(() => c.ConvertAxisToNum((DiceAxisType)6));
        Assert.Throws<KeyNotFoundException>(() => c.ConvertAxisToNum((DiceAxisType)(-1)));
    }

    public static TheoryData<DiceAxisType, DiceAxisType> AxisPairs()
    {
        var data = new TheoryData<DiceAxisType, DiceAxisType>();
        foreach (DiceAxisType top in Enum.GetValues<DiceAxisType>())
            foreach (DiceAxisType wanted in Enum.GetValues<DiceAxisType>()) data.Add(top, wanted);
        return data;
    }

    /// <summary>
    /// The default arm serves NegativeZ, so a value outside the enum would also come back as -Z
    /// without an error.
    /// </summary>
    private static Vector3 AxisVector(DiceAxisType a) => a switch
    {
        DiceAxisType.PositiveX => Vector3.UnitX, DiceAxisType.NegativeX => -Vector3.UnitX,
        DiceAxisType.PositiveY => Vector3.UnitY, DiceAxisType.NegativeY => -Vector3.UnitY,
        DiceAxisType.PositiveZ => Vector3.UnitZ, _ => -Vector3.UnitZ,
    };

    /// <summary>
    /// Checks the meaning of a turn, not its exact numbers: rotating the wanted axis by the result
    /// must land on the top axis. For top +X and wanted +Z the turn is 90 degrees about Y, which
    /// carries +Z to +X. The tolerance absorbs float rounding in the rotation.
    /// </summary>
    [Theory]
    [MemberData(nameof(AxisPairs))]
    public void Each_face_turn_carries_the_wanted_axis_onto_the_top_axis_about_one_axis(DiceAxisType top, DiceAxisType wanted)
    {
        foreach (int e in new[] { 1, 4, 5, 9 })
        {
            Vector3 euler = DiceSceneController.FaceTurn(top, wanted, e);
            Assert.True(new[] { euler.X, euler.Y, euler.Z }.Count(v => v != 0f) <= 1, $"{euler} turns about one axis");
            Vector3 moved = Vector3.Transform(AxisVector(wanted), VectorEx.Euler(euler));
            Assert.True(Vector3.Distance(AxisVector(top), moved) < 1e-5f, $"{top} <- {wanted} (e = {e}): {euler} gives {moved}");
        }
    }

    /// <summary>
    /// Pins the exact angles, which the property test above cannot do: opposite axes can be joined
    /// by a half turn about either of two other axes. For +X and -X, `e` = 5 gives the Y axis and
    /// `e` = 4 the Z axis, and both would pass there.
    /// </summary>
    [Theory]
    [InlineData(DiceAxisType.PositiveX, DiceAxisType.NegativeX, 5, 0, -180, 0)]
    [InlineData(DiceAxisType.PositiveX, DiceAxisType.NegativeX, 4, 0, 0, -180)]
    [InlineData(DiceAxisType.NegativeY, DiceAxisType.PositiveY, 9, -180, 0, 0)]
    [InlineData(DiceAxisType.NegativeY, DiceAxisType.PositiveY, 1, 0, 0, -180)]
    [InlineData(DiceAxisType.PositiveZ, DiceAxisType.NegativeZ, 4, -180, 0, 0)]
    [InlineData(DiceAxisType.PositiveY, DiceAxisType.PositiveY, 5, 0, 0, 0)]
    [InlineData(DiceAxisType.NegativeZ, DiceAxisType.PositiveY, 5, -90, 0, 0)]
    [InlineData(DiceAxisType.PositiveX, DiceAxisType.PositiveZ, 5, 0, 90, 0)]
    public void Face_turns_are_the_table_values(DiceAxisType top, DiceAxisType wanted, int e, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), DiceSceneController.FaceTurn(top, wanted, e));

    /// <summary>
    /// '3' and 4 enter as a string and a number and become NegativeX and PositiveX through the axis
    /// map. 'six' cannot be parsed; pcall catches the resulting error inside the script, so the
    /// test receives false and the message instead of an exception.
    /// </summary>
    [Fact]
    public void Lua_tables_take_numbers_and_numeric_strings_and_a_bad_element_errors_into_the_script()
    {
        using var f = new ScriptFixture();
        var scene = new DiceScene();
        f.State.Binder.Register(typeof(DiceSceneController));
        f.State.SetGlobal("dice", scene.controller);
        object?[] ok = f.State.Eval("return dice:LuaRollDiceNew({'3', 4}, false, nil, nil, false, false, -1)");
        Assert.True(Convert.ToDouble(ok[0]) > 0);
        Assert.Equal(
            [DiceAxisType.NegativeX, DiceAxisType.PositiveX],
            scene.controller.dicePhysicAnims.Select(r => r.wantToBeAxisType));
        DiceScene.RunUntilPlayed(f.Host, scene.controller);
        Assert.Equal(3, scene.TopFace(0));
        Assert.Equal(4, scene.TopFace(1));
        object?[] bad = f.State.Eval("local ok, err = pcall(function() return dice:LuaRollDice({1, 'six'}, nil, nil, false, false) end) return ok, tostring(err)");
        Assert.Equal(false, bad[0]);
        Assert.Contains("format", (string)bad[1]!, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The sixth argument asks for the exchange. Point a then takes b's height 3, depth -5 and
    /// force 700, while x is -1.2 and b's yaw of 20 arrives mirrored as 340. A second exchange must
    /// undo the first, or repeated rolls would drift.
    /// </summary>
    [Fact]
    public void Two_exchanges_leave_the_spawn_points_as_they_were()
    {
        using var host = new HeadlessHost();
        var scene = new DiceScene();
        DiceSpawnPoint a = scene.controller.spawnPoints[0], b = scene.controller.spawnPoints[1];
        // Force, height, depth and rotation are made unequal on purpose; with identical points an
        // exchange that did nothing would pass.
        a.throwForce = 650f;
        b.transform.position = new Vector3(1.2f, 3f, -5f);
        b.transform.rotation = VectorEx.Euler(0, 20, 0);
        var before = (a.transform.position, b.transform.position, a.throwForce, b.throwForce, a.delay, b.delay);
        scene.controller.RollDice([1, 2], false, null, null, false, true, -1f);
        Assert.Equal(new Vector3(-1.2f, 3f, -5f), a.transform.position);
        Assert.Equal(340f, a.transform.eulerAngles.Y, 3);
        Assert.Equal(700f, a.throwForce);
        scene.controller.RollDice([1, 2], false, null, null, false, true, -1f);
        var after = (a.transform.position, b.transform.position, a.throwForce, b.throwForce, a.delay, b.delay);
        Assert.Equal(before, after);
    }

    [Fact]
    public void Speed_two_stretches_playback_to_two_ticks_per_frame_and_the_result_says_so()
    {
        // One frame per fixed step, so each frame is one playback tick.
        using var host = new HeadlessHost { FrameDelta = 0.02f };
        Random.InitState(11);
        var scene = new DiceScene(aniSpeed: 2f);
        float duration = scene.controller.RollDice([4, 4], true, null, null, false, false, -1f);
        List<DicePhysicAnimFrame> frames = scene.controller.dicePhysicAnims[0].frames;
        int steps = frames.Count(f => f is DicePhysicAnimFrameTransform);
        // Only Transform frames count as time steps. At speed 2, 100 recorded steps of 0.02 s are
        // reported as 4 s, not 2 s.
        Assert.Equal(0.02f * steps * 2f, duration, 5);
        int ticks = 0;
        var root = scene.controller.diceControllers[0].transform;
        var shown = new List<Vector3>();
        // The pose is noted before each host frame, so shown[0] is what the roll call itself left
        // and the list index equals the tick number.
        while (scene.controller.isPlaying && ticks < 5000)
        {
            shown.Add(root.position);
            host.RunFrames(1);
            ticks++;
        }
        // One tick per frame at the default step: 2 × N ticks, N counting every frame of recording 0.
        Assert.Equal(2 * frames.Count, ticks);
        // Tick 3 shows the Transform frame of step 2 (1.5 rounds half to even), and tick 5 shows step 2 as well (2.5).
        var byIndex = frames.OfType<DicePhysicAnimFrameTransform>().ToDictionary(f => f.index);
        // shown[t] is the pose after tick t (tick 0 runs inside the roll call).
        Assert.Equal(byIndex[2].position, shown[3]);
        // Ticks 3 and 5 show the same step because halves round to the even neighbour; rounding
        // them upward would move tick 5 on to step 3 and fail here.
        Assert.Equal(byIndex[2].position, shown[5]);
    }
}
