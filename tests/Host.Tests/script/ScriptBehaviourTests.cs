/*
 * Drives the script-facing components of the engine through a real Lua state: control and pointer
 * listeners, animation events, touch gestures and named curves. Most tests build a ScriptFixture,
 * compile Lua callbacks with its Fn, raise an event from C#, then read the Lua globals those
 * callbacks wrote. Small private fakes stand in for a control, a pointer router, a gesture source
 * and an asset resolver, so that events and failures can be produced by hand. The router and the
 * gesture source are static properties, so the tests that set them reset them in a finally block
 * to keep them from leaking into later tests.
 */
using System.Numerics;
using DiceHost.Engine.Core;
using DiceHost.Lua;
using DiceHost.Script;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Host.Tests.script;

public class ScriptBehaviourTests
{
    /// <summary>A stand-in control raising one event with a value.</summary>
    private sealed class FakeSlider : Behaviour
    {
        public event Action<float>? onValueChanged;
        /// <summary>
        /// An event with no handlers is null, so the fallback turns "nobody subscribed" into 0 and
        /// lets tests assert on a full detach.
        /// </summary>
        public int Subscribers => onValueChanged?.GetInvocationList().Length ?? 0;
        public void Move(float v) => onValueChanged?.Invoke(v);
    }

    /// <summary>
    /// Teaches the listener system how to attach to a FakeSlider: the callback subscribes and hands
    /// back the action that undoes it. Tests call this before adding a slider listener.
    /// </summary>
    private static void RegisterSlider() =>
        ControlEventListener.RegisterControl(ControlEventListenerType.SliderOnValueChanged, (go, raise) =>
        {
            FakeSlider? s = go.GetComponent<FakeSlider>();
            if (s is null) return null;
            // The delegate is kept in a variable because the detach action must remove this same
            // instance; a second lambda with the same body would not match, and the subscription
            // would stay.
            Action<float> h = v => raise(v);
            s.onValueChanged += h;
            return () => s.onValueChanged -= h;
        });

    [Fact]
    public void ControlListenersKeepOneSubscriptionAndReplaceTheFunction()
    {
        using var f = new ScriptFixture();
        RegisterSlider();
        var screen = new GameObject("screen").AddComponent<LuaBehaviour>();
        var slider = new GameObject("slider").AddComponent<FakeSlider>();
        screen.AddControlEventListener(ControlEventListenerType.SliderOnValueChanged, slider.gameObject, f.Fn("function(v) first = v end"));
        // Same kind and same object as the call before, so this swaps the Lua function behind the
        // existing subscription. The slider still counts one handler, and a move to 0.25 sets only
        // the global second.
        screen.AddControlEventListener(ControlEventListenerType.SliderOnValueChanged, slider.gameObject, f.Fn("function(v) second = v end"));
        Assert.Equal(1, slider.Subscribers);
        slider.Move(0.25f);
        Assert.Null(f.Global("first"));
        Assert.Equal(0.25, f.Global("second"));

        // The next three calls each lack one piece: the kind, the object or the function. They
        // must come back without throwing.
        screen.AddControlEventListener("", slider.gameObject, f.Fn("function() end"));
        screen.AddControlEventListener(ControlEventListenerType.SliderOnValueChanged, null, f.Fn("function() end"));
        screen.AddControlEventListener(ControlEventListenerType.ButtonOnClick, slider.gameObject, null);
        // No control is registered under this kind, yet the listener is still kept and can be
        // looked up; IsAttached tells that it is not wired to anything.
        screen.AddControlEventListener("Unknown.kind", slider.gameObject, f.Fn("function() end"));
        Assert.False(screen.GetControlEventListener("Unknown.kind", slider.gameObject)!.IsAttached);

        // Removal has to run the detach action returned at registration, which is what brings the
        // count from 1 to 0.
        screen.RemoveControlEventListener(ControlEventListenerType.SliderOnValueChanged, slider.gameObject);
        Assert.Equal(0, slider.Subscribers);
    }

    [Fact]
    public void DestroyingTheBehaviourDetachesEveryListenerAndReportsActiveChanges()
    {
        using var f = new ScriptFixture();
        RegisterSlider();
        var root = new GameObject("screen");
        var screen = root.AddComponent<LuaBehaviour>();
        var slider = new GameObject("slider").AddComponent<FakeSlider>();
        // The callback appends to a string, so the final value shows the order and number of the
        // calls as well as their arguments.
        LuaFunction active = f.Fn("function(on) states = (states or '') .. tostring(on) .. ';' end");
        screen.RegOnActiveChanged(active);
        screen.enabled = false;
        screen.enabled = true;
        Assert.Equal("false;true;", f.Global("states"));
        // A callback that raises a Lua error must not break the setter of enabled: the error ends
        // up in the log and the test carries on.
        screen.RegOnActiveChanged(f.Fn("function() error('active failed') end"));
        screen.enabled = false;
        Assert.True(f.Log.Has("active failed", LogType.Error));
        // The behaviour is disabled at this point. The slider sits on another object that outlives
        // root, so its subscription can only go away if destroying the behaviour detaches it.
        screen.AddControlEventListener(ControlEventListenerType.SliderOnValueChanged, slider.gameObject, f.Fn("function() end"));
        // The immediate form is used because the count is checked on the next line, with no frame
        // run in between.
        Object.DestroyImmediate(root);
        Assert.Equal(0, slider.Subscribers);
    }

    [Fact]
    public void PointerListenersHonourPriorityAndIdsKeepIncreasing()
    {
        using var f = new ScriptFixture();
        var mgr = f.Boot.AddComponent<EventTriggerManager>();
        var target = new GameObject("button");
        f.State.DoString("order = ''");
        // The third argument asks for priority and the fourth for needThrough. Here a and b have
        // neither, so they run in the order they were added.
        int a = mgr.AddPointerClickListener(target, f.Fn("function() order = order .. 'a' end"), false, false);
        int b = mgr.AddPointerClickListener(target, f.Fn("function() order = order .. 'b' end"), false, false);
        // Added last but with priority, so it runs first and the click yields "Tab".
        int top = mgr.AddPointerClickListener(target, f.Fn("function() order = order .. 'T' end"), true, false);
        Assert.Equal(new[] { 1, 2, 3 }, new[] { a, b, top });
        EventTriggerListener listener = EventTriggerListener.Get(target);
        listener.OnPointerClick(null);
        Assert.Equal("Tab", f.Global("order"));

        mgr.RemovePointerClickListener(target, b);
        // An id that was never handed out is ignored; only b is gone, which leaves "Ta".
        mgr.RemovePointerClickListener(target, 999);
        f.State.DoString("order = ''");
        listener.OnPointerClick(null);
        Assert.Equal("Ta", f.Global("order"));

        // 0 is the answer when the target or the function is null. Real ids start at 1, so a
        // caller can tell the two apart.
        Assert.Equal(0, mgr.AddPointerDownListener(null, f.Fn("function() end"), false, false));
        Assert.Equal(0, mgr.AddPointerDownListener(target, null, false, true));
        Assert.True(listener.needThrough, "needThrough is set even when nothing is added");
        mgr.OnRestartGame();
        // The id is 4: the two refused calls used up no number, the restart did not reset the
        // count, and pointer-up listeners draw from the same sequence as click listeners.
        Assert.Equal(4, mgr.AddPointerUpListener(target, f.Fn("function() end"), false, false));
    }

    /// <summary>
    /// Writes down what the listeners pass on and, for clicks, plays the part of the object
    /// underneath by calling its listener from inside PassOn.
    /// </summary>
    private sealed class RecordingRouter : IPointerEventRouter
    {
        public readonly List<(string target, PointerEventKind kind)> Passed = new();
        public GameObject? Beneath;

        public void PassOn(GameObject current, PointerEventKind kind, object? eventData)
        {
            // Recorded before the nested click, so the list keeps the order in which the calls
            // came in.
            Passed.Add((current.name, kind));
            // The object beneath hands on too; the flag keeps it from passing again.
            if (Beneath is not null && kind == PointerEventKind.Click) EventTriggerListener.Get(Beneath).OnPointerClick(eventData);
        }
    }

    [Fact]
    public void NeedThroughHandsClickDownAndUpOnOnce()
    {
        using var f = new ScriptFixture();
        var router = new RecordingRouter { Beneath = new GameObject("beneath") };
        // The lower object passes on as well. Without the hasPassedEvent guard its click would
        // come back to this router, which would click it again without end.
        EventTriggerListener.Get(router.Beneath).needThrough = true;
        IPointerEventRouter? previous = EventTriggerListener.Router;
        EventTriggerListener.Router = router;
        try
        {
            EventTriggerListener top = EventTriggerListener.Get(new GameObject("top"));
            top.needThrough = true;
            top.OnPointerClick(null);
            top.OnPointerDown(null);
            top.OnPointerUp(null);
            top.OnPointerEnter(null);
            top.OnPointerExit(null);
            // One click is passed on as Submit and then Click, while down and up are passed on
            // once each and enter and exit not at all. No entry is named "beneath", which shows
            // that the nested click stopped there.
            Assert.Equal(
                new[] { ("top", PointerEventKind.Submit), ("top", PointerEventKind.Click), ("top", PointerEventKind.Down), ("top", PointerEventKind.Up) },
                router.Passed);
            // The guard must be down again after the last event, or the next click would not be
            // passed on.
            Assert.False(EventTriggerListener.hasPassedEvent);
        }
        finally
        {
            EventTriggerListener.Router = previous;
        }
    }

    [Fact]
    public void AnimationEventsCallTheirListenerGuarded()
    {
        using var f = new ScriptFixture();
        var stub = new GameObject("anim").AddComponent<AnimationEventStubNew>();
        stub.AddListener("hit", f.Fn("function() hits = (hits or 0) + 1 end"));
        stub.AddListener("fail", f.Fn("function() error('anim failed') end"));
        stub.DispatchEvent("hit");
        // A name without a listener is skipped quietly.
        stub.DispatchEvent("unknown");
        // The Lua error is caught inside the dispatch and shows up as the static
        // LuaFunctionHelper.error flag instead of an exception.
        stub.DispatchEvent("fail");
        Assert.True(LuaFunctionHelper.error);
        // Reusing a name after a failed dispatch: the new function sets hits to 100, where the
        // first one would have counted from 1 to 2.
        stub.AddListener("hit", f.Fn("function() hits = 100 end"));
        stub.DispatchEvent("hit");
        Assert.Equal(100L, f.Global("hits"));
        stub.RemoveListener("hit");
        stub.DispatchEvent("hit");
        Assert.Equal(100L, f.Global("hits"));
    }

    private sealed class FakeGestures : ITouchGestureSource
    {
        public event Action<Vector2>? FingerDown;
        public event Action<Vector2>? FingerUp;
        public event Action<Vector2>? FingerTap;
        public event Action<Vector2>? FingerHeldDown;
        public event Action<Vector2>? FingerHeldUp;
        public event Action<Vector2, Vector2>? FingerSwipe;
        public event Action<float>? Pinch;

        public bool HasSubscribers => FingerDown is not null;

        /// <summary>
        /// Every vector has its own numbers, so a swapped event or argument would show in the text
        /// the script collects.
        /// </summary>
        public void RaiseAll()
        {
            FingerDown?.Invoke(new(1, 2));
            FingerUp?.Invoke(new(3, 4));
            FingerTap?.Invoke(new(5, 6));
            FingerHeldDown?.Invoke(new(7, 8));
            FingerHeldUp?.Invoke(new(9, 10));
            FingerSwipe?.Invoke(new(11, 12), new(13, 14));
            Pinch?.Invoke(1.5f);
        }
    }

    [Fact]
    public void GesturesReachTheScriptTableAsMethodCalls()
    {
        using var f = new ScriptFixture();
        var gestures = new FakeGestures();
        TouchBridge.GestureSource = gestures;
        try
        {
            var bridge = f.Boot.AddComponent<TouchBridge>();
            // The handlers assert that self is the touch table, so a plain function call without
            // the table as first argument would fail. Each one adds its name and a coordinate to
            // calls.
            f.State.DoString("""
                calls = {}
                touch = {}
                for _, n in ipairs({ "onFingerDown", "onFingerUp", "onFingerTap", "onFingerHeldDown", "onFingerHeldUp" }) do
                  touch[n] = function(self, p) assert(self == touch) calls[#calls + 1] = n .. p.x end
                end
                function touch:onFingerSwipe(p, d) calls[#calls + 1] = "swipe" .. p.x .. "," .. d.y end
                function touch:onPinch(s) calls[#calls + 1] = "pinch" .. s end
                """);
            bridge.Initialize((LuaTable)f.Global("touch")!);
            gestures.RaiseAll();
            // Lua writes whole floats with ".0". The swipe entry joins the x of the first vector
            // with the y of the second, 11 and 14.
            Assert.Equal("onFingerDown1.0 onFingerUp3.0 onFingerTap5.0 onFingerHeldDown7.0 onFingerHeldUp9.0 swipe11.0,14.0 pinch1.5",
                f.State.Eval("return table.concat(calls, ' ')")[0]);
            // Teardown must unsubscribe from the source, since the source is not owned by the
            // bridge and may live longer.
            bridge.OnManagerDestroy();
            Assert.False(gestures.HasSubscribers);
        }
        finally
        {
            TouchBridge.GestureSource = null;
        }
    }

    [Fact]
    public void CurvesAreCopiedByNameAndAnUnknownNameYieldsAnEmptyCurve()
    {
        using var f = new ScriptFixture();
        var holder = new GameObject("curves").AddComponent<AnimationCurveHolder>();
        var rise = DiceHost.Engine.Animation.AnimationCurve.Linear(0, 0, 1, 10);
        holder.curves = [new CurveDict { Name = "rise", Curve = rise }, new CurveDict { Name = "missing" }];
        // Counted before the table handle is made, so that the later comparison proves the
        // handle's reference was given back.
        int refs = f.State.RefCount;
        LuaTable t = f.State.NewTable();
        // The table is stored in a global first because CopyToLuaTable disposes the C# handle; the
        // global keeps the Lua table reachable for the Eval calls below.
        f.State.SetGlobal("curves", t);
        holder.CopyToLuaTable(t);
        Assert.True(t.IsDisposed);
        Assert.Equal(refs, f.State.RefCount);
        // The line runs from 0 to 10 over one second, so half way gives 5.
        Assert.Equal(5.0, (double)f.State.Eval("return curves.rise:Evaluate(0.5)")[0]!, 3);
        Assert.Null(f.State.Eval("return curves.missing")[0]);
        Assert.True(f.Log.Has("missing", LogType.Warning));

        Assert.Same(rise, AnimationCurveHolder.FindCurve("rise", holder.curves));
        // An unknown name gives an empty curve and a logged error instead of null, so callers can
        // use the result without a null check.
        var none = AnimationCurveHolder.FindCurve("nope", holder.curves);
        Assert.NotNull(none);
        Assert.Equal(0, none.length);
        Assert.True(f.Log.Has("No Curve Of Name : nope", LogType.Error));
    }
    /// <summary>
    /// Fails every lookup with an error text. The templates here refer to no assets, so reading
    /// them must work without a resolver that finds anything.
    /// </summary>
    private sealed class NoAssets : DiceHost.Engine.Assets.IAssetResolver
    {
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = "no assets here";
            return null;
        }
    }

    /// <summary>
    /// Covers three cases: a looping curve with two keys, a curve with a single key, and an entry
    /// whose curve is null.
    /// </summary>
    private const string CurvesTemplate = """
        {
          "name": "Reward",
          "components": [ { "type": "AnimationCurveHolder", "_curves": [
            { "Name": "rise", "Curve": { "keys": [[0, 0, 0, 10], [1, 10, 10, 0]], "postWrapMode": "Loop" } },
            { "Name": "flat", "Curve": { "keys": [[0, 3]] } },
            { "Name": "empty", "Curve": null }
          ] } ]
        }
        """;

    [Fact]
    public void ATemplateCarriesNamedCurvesThatScriptsLookUp()
    {
        using var f = new ScriptFixture();
        // Must come before ReadTemplate, which has to know the component type named in the JSON.
        ScriptComponents.Register();
        GameObject template = DiceHost.Engine.Serialization.TemplateReader.ReadTemplate(
            System.Text.Encoding.UTF8.GetBytes(CurvesTemplate), "reward.prefab.json", new NoAssets());
        GameObject copy = Object.Instantiate(template);
        f.State.SetGlobal("holder", copy.GetComponent<AnimationCurveHolder>());
        // The array seen from Lua is a .NET one, so it is indexed from 0 and has Length. Assigning
        // a Lua table to holder.curves turns it into such an array.
        object?[] r = f.State.Eval("""
            local t = {}
            holder:CopyToLuaTable(t)
            local entries = holder.curves
            local names = {}
            for i = 0, entries.Length - 1 do names[#names + 1] = entries[i].Name end
            -- Scripts can author entries too.
            local extra = CurveDict()
            extra.Name = "made"
            extra.Curve = AnimationCurve.Linear(0, 1, 2, 5)
            holder.curves = { extra }
            return t.rise:Evaluate(0.5), t.rise:Evaluate(1.5), t.flat:Evaluate(9), t.empty, table.concat(names, ","),
              holder.curves[0].Curve:Evaluate(1), holder.curves.Length
            """);
        Assert.Equal(5.0, (double)r[0]!, 3);
        // Time 1.5 lies past the last key at 1; looping wraps it to 0.5, which gives 5 again.
        Assert.Equal(5.0, (double)r[1]!, 3);
        Assert.Equal(3.0, (double)r[2]!, 3);
        Assert.Null(r[3]);
        Assert.Equal("rise,flat,empty", r[4]);
        // The script's own curve goes from 1 at time 0 to 5 at time 2, so time 1 gives 3.
        Assert.Equal(3.0, (double)r[5]!, 3);
        Assert.Equal(1L, r[6]);
        Assert.True(f.Log.Has("empty", LogType.Warning));
        // The copy's curves are its own.
        Assert.Equal(3, template.GetComponent<AnimationCurveHolder>()!.curves.Length);
        Assert.NotSame(template.GetComponent<AnimationCurveHolder>()!.curves[0].Curve, copy.GetComponent<AnimationCurveHolder>()!.curves[0].Curve);
    }

    [Fact]
    public void ABadCurveInATemplateIsReportedWithItsLine()
    {
        using var host = new DiceHost.Engine.Hosting.HeadlessHost();
        ScriptComponents.Register();
        // Both mistakes are expected in one exception, so the reader has to go on after the first
        // bad curve.
        var e = Assert.Throws<DiceHost.Engine.Serialization.DocumentException>(() => DiceHost.Engine.Serialization.TemplateReader.ReadTemplate(
            System.Text.Encoding.UTF8.GetBytes("""
                {
                  "name": "Bad",
                  "components": [ { "type": "AnimationCurveHolder", "_curves": [
                    { "Name": "a", "Curve": { "keys": [[0]] } },
                    { "Name": "b", "Curve": { "keys": [], "postWrapMode": "Sideways" } }
                  ] } ]
                }
                """), "bad.prefab.json", new NoAssets()));
        Assert.Contains(e.Errors, x => x.Line == 4 && x.Message.Contains("2 to 4 numbers"));
        Assert.Contains(e.Errors, x => x.Line == 5 && x.Message.Contains("\"Loop\""));
    }
}
