/*
 * Feeds simulated mouse input through the engine's gesture source into a TouchBridge and checks
 * which methods of a Lua table get called, and in what order. The table must be passed to
 * Initialize before input starts, and frames must run between input changes for the gestures to be
 * noticed.
 */
using System.Numerics;
using DiceHost.Engine.Input;
using DiceHost.Lua;
using DiceHost.Script;

namespace DiceHost.Host.Tests.script;

public class EngineGestureBridgeTests
{
    [Fact]
    public void A_mouse_tap_and_a_quick_drag_reach_the_script_table_through_the_engine_gestures()
    {
        using var f = new ScriptFixture();
        // GestureSource is static, so the earlier value is kept and put back in the finally block;
        // otherwise later tests would inherit this source.
        ITouchGestureSource? previous = TouchBridge.GestureSource;
        TouchBridge.GestureSource = EngineTouchGestures.Shared;
        try
        {
            var bridge = f.Boot.AddComponent<TouchBridge>();
            f.State.DoString("""
                calls = {}
                touch = {}
                function touch:onFingerDown(p) calls[#calls + 1] = "down" .. math.floor(p.x) end
                function touch:onFingerUp(p) calls[#calls + 1] = "up" end
                function touch:onFingerTap(p) calls[#calls + 1] = "tap" .. math.floor(p.y) end
                function touch:onFingerSwipe(p, d) calls[#calls + 1] = "swipe" .. math.floor(d.x) end
                """);
            bridge.Initialize((LuaTable)f.Global("touch")!);
            // At 0.05 seconds a frame, the two frames of holding last about 0.1 seconds, which
            // still counts as a tap.
            f.Host.FrameDelta = 0.05f;

            InputState.MousePosition = new Vector2(100, 200);
            InputState.PressKey(KeyCode.Mouse0);
            f.Host.RunFrames(2);
            InputState.ReleaseKey(KeyCode.Mouse0);
            f.Host.RunFrame();

            InputState.PressKey(KeyCode.Mouse0);
            f.Host.RunFrame();
            // Moving x from 100 to 300 while pressed gives the swipe its delta of 200, and the
            // release then yields no tap.
            InputState.MousePosition = new Vector2(300, 200);
            f.Host.RunFrame();
            InputState.ReleaseKey(KeyCode.Mouse0);
            f.Host.RunFrame();

            Assert.Equal("down100 tap200 up down100 swipe200 up", f.State.Eval("return table.concat(calls, ' ')")[0]);
            bridge.OnManagerDestroy();
        }
        finally
        {
            TouchBridge.GestureSource = previous;
        }
    }
}
