/*
 * Wraps engine tweens for Lua scripts. The static methods check the object, build a tween and wrap
 * it through Single, which sets Linear easing, or Plain, which leaves the easing alone. The chain
 * methods act only while Alive holds and return the same handle either way, so a script's chain
 * never breaks on a discarded tween. Script functions are attached through Hook or InstallStart,
 * and both lead to OnCallFunc, which checks the object again at the moment of the event.
 */
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Core;
using DiceHost.Engine.Math;
using DiceHost.Engine.Tweening;
using DiceHost.Engine.UI;
using DiceHost.Log;
using DiceHost.Lua;
using DiceHost.Script;
using EaseCode = DiceHost.Engine.Tweening.Ease;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Anim;

/// <summary>
/// The scripts' tween handle: static calls tween one property of a scene object (or count an integer,
/// or follow a Bézier path) and return a handle whose methods chain. Single tweens ease Linear and run
/// 0.00001 s longer than asked, so a duration of 0 still gives one update. Script callbacks are made
/// only while the handle's object exists, with the handle as their only argument. A handle whose tween
/// was discarded (and perhaps recycled for another) ignores every later call.
/// </summary>
public sealed class DoTween
{
    /// <summary>
    /// Overloads that forward to another method pass the plain duration, so this is added only
    /// once. DOFillAmount, the scroll view tweens and the jumps hand their duration on unchanged.
    /// </summary>
    private const float Lengthen = 0.00001f;

    /// <summary>
    /// This and sequence are casts of current, null when the tween is of another kind; From, Loop,
    /// Append and Insert rely on that null to skip what does not apply.
    /// </summary>
    public Tweener? tweener;
    public Sequence? sequence;
    public Tween? current;
    /// <summary>
    /// Decides whether script functions may run: a handle made with a null object still tweens, but
    /// OnCallFunc stays silent.
    /// </summary>
    public GameObject? currentGo;

    private readonly int _generation;
    /// <summary>
    /// Host work to run when the tween starts, ahead of the script's own start function; set by
    /// ColorToAll.
    /// </summary>
    private Action? _startExtra;
    private LuaFunction? _onStart;

    private DoTween(Tween tween, GameObject? go)
    {
        current = tween;
        tweener = tween as Tweener;
        sequence = tween as Sequence;
        currentGo = go;
        _generation = tween.generation;
    }

    /// <summary>
    /// Tween objects are reused, so being active is not enough: the object may now serve another
    /// handle. A handle made at generation 4 whose tween now reads 5 counts as dead, and its calls
    /// leave the new owner alone.
    /// </summary>
    private bool Alive => current is not null && current.generation == _generation && current.IsActive();

    /// <summary>
    /// Linear is set first, so a later Ease or Curve in the chain replaces it.
    /// </summary>
    private static DoTween Single(GameObject? go, Tweener t) => new(t.SetEase(EaseCode.Linear), go);

    private static DoTween Plain(GameObject? go, Tween t) => new(t, go);

    private static TweenManager M => Tweens.Manager;

    private static Transform TransformOf(GameObject go) => go is null ? throw new ArgumentNullException(nameof(go)) : go.transform;

    private static T Need<T>(GameObject go) where T : Component =>
        go.GetComponent<T>() ?? throw new InvalidOperationException($"'{go.name}' has no {typeof(T).Name} to tween");

    /// <summary>
    /// The cast fails for an object with a plain Transform, and the error then names the object. A
    /// null object fails earlier, in TransformOf.
    /// </summary>
    private static RectTransform RectOf(GameObject go) =>
        TransformOf(go) as RectTransform ?? throw new InvalidOperationException($"'{go.name}' has no RectTransform to tween");

    // ---- timers and counters ----

    public static DoTween NoneTo(GameObject? go, float duration)
    {
        // Tweens a captured integer from 0 to 0, so nothing visible changes and the tween serves
        // as a timer for its callbacks. FadeTo and ColorTo also fall back on it when the object
        // has no Graphic, so the chain and its timing still work.
        int none = 0;
        return Single(go, M.To(() => none, v => none = v, 0, duration + Lengthen));
    }

    /// <summary>Counts from <paramref name="startValue"/> to <paramref name="endValue"/>; <paramref name="setter"/> hears each new whole number.</summary>
    public static DoTween To(GameObject? go, int startValue, int endValue, float duration, LuaFunction? setter)
    {
        // value is what the tween reads back, last is what the script heard most recently. As last
        // begins at startValue, that number is not reported: 0 to 3 gives at most 1, 2, 3, and
        // equal ends give no call. A long frame can skip numbers. The setter receives the number,
        // unlike the On functions, which receive the handle.
        int value = startValue, last = startValue;
        return Single(go, M.To(() => value, v =>
        {
            value = v;
            if (v == last) return;
            last = v;
            if (!Object.IsNull(go)) LuaFunctionHelper.Call(setter, v);
        }, endValue, duration + Lengthen));
    }

    // ---- transform ----

    public static DoTween MoveTo(GameObject go, Vector3 pos, float duration) => Single(go, TransformOf(go).DOMove(pos, duration + Lengthen));

    public static DoTween MoveTo(GameObject go, float x, float y, float z, float duration) => MoveTo(go, new Vector3(x, y, z), duration);

    /// <summary>
    /// Hands the offset to a blendable tween instead of working out a target here, as AnchorPosBy
    /// does.
    /// </summary>
    public static DoTween MoveBy(GameObject go, Vector3 pos, float duration) => Single(go, TransformOf(go).DOBlendableMoveBy(pos, duration + Lengthen));

    public static DoTween MoveBy(GameObject go, float x, float y, float z, float duration) => MoveBy(go, new Vector3(x, y, z), duration);

    public static DoTween LocalMoveTo(GameObject go, Vector3 pos, float duration) => Single(go, TransformOf(go).DOLocalMove(pos, duration + Lengthen));

    public static DoTween LocalMoveTo(GameObject go, float x, float y, float z, float duration) => LocalMoveTo(go, new Vector3(x, y, z), duration);

    public static DoTween LocalMoveBy(GameObject go, Vector3 pos, float duration) => Single(go, TransformOf(go).DOBlendableLocalMoveBy(pos, duration + Lengthen));

    public static DoTween LocalMoveBy(GameObject go, float x, float y, float z, float duration) => LocalMoveBy(go, new Vector3(x, y, z), duration);

    public static DoTween RotateTo(GameObject go, Vector3 angle, float duration) => RotateModeTo(go, angle, (int)RotateMode.Fast, duration);

    public static DoTween RotateBy(GameObject go, Vector3 angle, float duration) => RotateModeBy(go, angle, (int)RotateMode.Fast, duration);

    /// <summary>
    /// Scripts pass the mode as a number, which is cast without a range check, so it has to be a
    /// defined RotateMode value.
    /// </summary>
    public static DoTween RotateModeTo(GameObject go, Vector3 angle, int rotateMode, float duration) =>
        Single(go, TransformOf(go).DORotate(angle, duration + Lengthen, (RotateMode)rotateMode));

    public static DoTween RotateModeBy(GameObject go, Vector3 angle, int rotateMode, float duration) =>
        Single(go, TransformOf(go).DOBlendableRotateBy(angle, duration + Lengthen, (RotateMode)rotateMode));

    public static DoTween ScaleTo(GameObject go, Vector3 scale, float duration) => Single(go, TransformOf(go).DOScale(scale, duration + Lengthen));

    public static DoTween ScaleTo(GameObject go, float x, float y, float z, float duration) => ScaleTo(go, new Vector3(x, y, z), duration);

    public static DoTween ScaleBy(GameObject go, Vector3 scale, float duration) => Single(go, TransformOf(go).DOBlendableScaleBy(scale, duration + Lengthen));

    // ---- graphics ----

    public static DoTween FadeTo(GameObject go, float alpha, float duration)
    {
        Graphic? g = go.GetComponent<Graphic>();
        return g is null ? NoneTo(go, duration) : Single(go, g.DOFade(alpha, duration + Lengthen));
    }

    public static DoTween FadeToGroup(GameObject go, float alpha, float duration)
    {
        // A missing CanvasGroup is added, and it stays on the object after the tween ends.
        CanvasGroup group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        return Single(go, group.DOFade(alpha, duration + Lengthen));
    }

    /// <summary>Colour channels arrive as 0..255.</summary>
    public static DoTween ColorTo(GameObject go, Color color, float duration)
    {
        Graphic? g = go.GetComponent<Graphic>();
        // Brings the channels to the 0 to 1 range the tween works in: 255 becomes 1 and 128 about
        // 0.502. A caller that already has 0 to 1 values would get almost black.
        return g is null ? NoneTo(go, duration) : Single(go, g.DOColor(color * (1f / 255f), duration + Lengthen));
    }

    public static DoTween ColorTo(GameObject go, float r, float g, float b, float a, float duration) => ColorTo(go, new Color(r, g, b, a), duration);

    /// <summary><see cref="ColorTo(GameObject, Color, float)"/>, and when it starts every active graphic below cross-fades to the colour.</summary>
    public static DoTween ColorToAll(GameObject go, Color color, float duration)
    {
        DoTween handle = ColorTo(go, color, duration);
        Color target = color * (1f / 255f);
        // The cross-fade is begun by the start event and not by this call, so a Delay in the chain
        // holds it back too. The object may be destroyed in the meantime, hence the check inside.
        handle._startExtra = () =>
        {
            if (Object.IsNull(go)) return;
            foreach (Graphic g in go.GetComponentsInChildren<Graphic>())
                if (g.isActiveAndEnabled) g.CrossFadeColor(target, duration, false, true);
        };
        // Needed even when the script never calls OnStart; if it does, OnStart installs again with
        // both parts.
        handle.InstallStart();
        return handle;
    }

    public static DoTween ColorToAll(GameObject go, float r, float g, float b, float a, float duration) => ColorToAll(go, new Color(r, g, b, a), duration);

    public static DoTween DOFillAmount(GameObject go, float endValue, float duration) => Single(go, Need<Image>(go).DOFillAmount(endValue, duration));

    // ---- rectangles ----

    public static DoTween SizeDeltaTo(GameObject go, Vector2 sizeDelta, float duration) => Single(go, RectOf(go).DOSizeDelta(sizeDelta, duration + Lengthen));

    public static DoTween SizeDeltaTo(GameObject go, float x, float y, float duration) => SizeDeltaTo(go, new Vector2(x, y), duration);

    public static DoTween SizeDeltaXTo(GameObject go, float width, float duration)
    {
        // The height is read once, now, and becomes part of the target: from (100, 40), a width of
        // 300 tweens to (300, 40). A height changed later, such as during a Delay, is not taken
        // into account. SizeDeltaYTo does the same with the width.
        RectTransform r = RectOf(go);
        return SizeDeltaTo(go, new Vector2(width, r.sizeDelta.Y), duration);
    }

    public static DoTween SizeDeltaYTo(GameObject go, float hight, float duration)
    {
        RectTransform r = RectOf(go);
        return SizeDeltaTo(go, new Vector2(r.sizeDelta.X, hight), duration);
    }

    public static DoTween AnchorPosTo(GameObject go, Vector2 pos, float duration) => Single(go, RectOf(go).DOAnchorPos(pos, duration + Lengthen));

    public static DoTween AnchorPosTo(GameObject go, float x, float y, float duration) => AnchorPosTo(go, new Vector2(x, y), duration);

    /// <summary>To the current position plus <paramref name="pos"/>, the target fixed now.</summary>
    public static DoTween AnchorPosBy(GameObject go, Vector2 pos, float duration) => AnchorPosTo(go, RectOf(go).anchoredPosition + pos, duration);

    public static DoTween AnchorPosBy(GameObject go, float x, float y, float duration) => AnchorPosBy(go, new Vector2(x, y), duration);

    public static DoTween AnchorPosXTo(GameObject go, float x, float duration) => Single(go, RectOf(go).DOAnchorPosX(x, duration + Lengthen));

    public static DoTween AnchorPosYTo(GameObject go, float y, float duration) => Single(go, RectOf(go).DOAnchorPosY(y, duration + Lengthen));

    /// <summary>
    /// The target is fixed at the call: at x = 20, moving by 30 aims at 50, and a second call made
    /// before the first has moved anything also aims at 50, not 80. AnchorPosYBy works the same
    /// way.
    /// </summary>
    public static DoTween AnchorPosXBy(GameObject go, float x, float duration) => AnchorPosXTo(go, RectOf(go).anchoredPosition.X + x, duration);

    public static DoTween AnchorPosYBy(GameObject go, float y, float duration) => AnchorPosYTo(go, RectOf(go).anchoredPosition.Y + y, duration);

    public static DoTween OffsetMinTo(GameObject go, Vector2 offsetMin, float duration) => Single(go, RectOf(go).DOOffsetMin(offsetMin, duration + Lengthen));

    public static DoTween OffsetMaxTo(GameObject go, Vector2 offsetMax, float duration) => Single(go, RectOf(go).DOOffsetMax(offsetMax, duration + Lengthen));

    /// <summary><paramref name="snapping"/> is accepted and has no effect.</summary>
    public static DoTween PreferredSizeTo(GameObject go, Vector2 size, float duration, bool snapping) =>
        Single(go, Need<LayoutElement>(go).DOPreferredSize(size, duration + Lengthen));

    public static DoTween PreferredSizeBy(GameObject go, Vector2 size, float duration, bool snapping)
    {
        // The target is the preferred size read now plus the offset: (200, 50) with (0, 30) gives
        // (200, 80).
        LayoutElement e = Need<LayoutElement>(go);
        return PreferredSizeTo(go, new Vector2(e.preferredWidth, e.preferredHeight) + size, duration, snapping);
    }

    // ---- scroll views ----

    public static DoTween HorizontalNormalizedPosTo(GameObject go, float endValue, float duration, bool snapping) =>
        Single(go, Need<ScrollRect>(go).DOHorizontalNormalizedPos(endValue, duration, snapping));

    public static DoTween VerticalNormalizedPosTo(GameObject go, float endValue, float duration, bool snapping) =>
        Single(go, Need<ScrollRect>(go).DOVerticalNormalizedPos(endValue, duration, snapping));

    /// <summary>
    /// The sum is passed on without a clamp, so 0.8 moved by 0.5 asks for 1.3. The other two
    /// NormalizedPosBy methods do likewise.
    /// </summary>
    public static DoTween HorizontalNormalizedPosBy(GameObject go, float byValue, float duration, bool snapping) =>
        HorizontalNormalizedPosTo(go, Need<ScrollRect>(go).horizontalNormalizedPosition + byValue, duration, snapping);

    public static DoTween VerticalNormalizedPosBy(GameObject go, float byValue, float duration, bool snapping) =>
        VerticalNormalizedPosTo(go, Need<ScrollRect>(go).verticalNormalizedPosition + byValue, duration, snapping);

    public static DoTween NormalizedPosTo(GameObject go, Vector2 endValue, float duration, bool snapping) =>
        Single(go, Need<ScrollRect>(go).DONormalizedPos(endValue, duration, snapping));

    public static DoTween NormalizedPosBy(GameObject go, Vector2 byValue, float duration, bool snapping) =>
        NormalizedPosTo(go, Need<ScrollRect>(go).normalizedPosition + byValue, duration, snapping);

    // ---- paths ----

    /// <summary>Moves the local position along the Bézier curve of 3 to 6 points; other counts log an error each update.</summary>
    public static DoTween DoBezier(GameObject go, Vector3[] pointList, float duration)
    {
        // A null list counts as empty and takes the error branch below, as does a missing object,
        // so neither throws here. That branch runs a plain 0 to 1 tween of the same length, so the
        // caller still gets a handle that chains and completes; it logs only while the object
        // exists.
        Vector3[] points = pointList ?? [];
        if (points.Length is >= 3 and <= 6 && !Object.IsNull(go)) return Single(go, go!.transform.DOLocalBezier(points, duration + Lengthen));
        float param = 0f;
        return Single(go, M.To(() => param, v =>
        {
            if (v == param) return;
            param = v;
            if (!Object.IsNull(go)) LogManager.Error("DoBezier error params :" + points.Length);
        }, 1f, duration + Lengthen));
    }

    /// <summary>The Bernstein form of degree n − 1 at <paramref name="t"/> clamped to [0, 1].</summary>
    public static Vector3 Bezier(IReadOnlyList<Vector3> points, float t) =>
        BezierPath.Evaluate(points as Vector3[] ?? [.. points], t);

    /// <summary>
    /// The end point gets z = 0 whatever depth the object has now. Plain is used, so neither Linear
    /// easing nor the extra time is applied; LocalJump follows the same rules.
    /// </summary>
    public static DoTween Jump(GameObject go, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        Plain(go, TransformOf(go).DOJump(new Vector3(endValue, 0f), jumpPower, numJumps, duration, snapping));

    public static DoTween LocalJump(GameObject go, Vector2 endValue, float jumpPower, int numJumps, float duration, bool snapping) =>
        Plain(go, TransformOf(go).DOLocalJump(new Vector3(endValue, 0f), jumpPower, numJumps, duration, snapping));

    /// <summary>
    /// The object is used only for the callback check, so a sequence made with null runs its tweens
    /// but never calls its script functions.
    /// </summary>
    public static DoTween Sequence(GameObject? go) => Plain(go, M.Sequence());

    // ---- chain ----

    public DoTween Ease(int ease)
    {
        if (Alive) current!.SetEase((EaseCode)ease);
        return this;
    }

    public DoTween Curve(AnimationCurve curve)
    {
        if (Alive) current!.SetEase(curve);
        return this;
    }

    public DoTween Delay(float delay)
    {
        if (Alive) current!.SetDelay(delay);
        return this;
    }

    public DoTween From()
    {
        // Applies to single tweens only; a sequence handle passes through unchanged.
        if (Alive) tweener?.From();
        return this;
    }

    public DoTween Loop(int loops) => Loop(loops, (int)LoopType.Restart);

    public DoTween Loop(int loops, int type)
    {
        if (!Alive) return this;
        // At most one of these two calls acts, since the field that does not match the tween's
        // kind is null.
        sequence?.SetLoops(loops, (LoopType)type);
        tweener?.SetLoops(loops, (LoopType)type);
        return this;
    }

    public DoTween SetAutoKill(bool bAuto)
    {
        if (Alive) current!.SetAutoKill(bAuto);
        return this;
    }

    public DoTween Append(DoTween tweener)
    {
        // The parameter hides the field of the same name: sequence belongs to this handle,
        // tweener.current to the one passed in. Both handles have to be alive, and on a handle
        // that is not a sequence nothing happens.
        if (Alive && tweener is { Alive: true }) sequence?.Append(tweener.current!);
        return this;
    }

    public DoTween Insert(DoTween tweener)
    {
        // Time 0 places the tween at the sequence's beginning, so it runs alongside whatever was
        // appended first, where Append would make it wait.
        if (Alive && tweener is { Alive: true }) sequence?.Insert(0f, tweener.current!);
        return this;
    }

    public DoTween Play()
    {
        if (Alive) current!.Play();
        return this;
    }

    public DoTween Pause()
    {
        if (Alive) current!.Pause();
        return this;
    }

    public DoTween Complete()
    {
        if (Alive) current!.Complete();
        return this;
    }

    public DoTween Rewind()
    {
        if (Alive) current!.Rewind();
        return this;
    }

    public DoTween Restart()
    {
        if (Alive) current!.Restart();
        return this;
    }

    public DoTween Kill(bool complete)
    {
        if (Alive) current!.Kill(complete);
        return this;
    }

    /// <summary>
    /// False also covers a dead handle, so a tween that finished and was then discarded no longer
    /// reads as complete.
    /// </summary>
    public bool IsComplete() => Alive && current!.IsComplete();

    public bool IsPlaying() => Alive && current!.IsPlaying();

    /// <summary>
    /// Returned without the Alive check, so use it only while the handle lives; afterwards the
    /// object may serve another handle.
    /// </summary>
    public Tween? GetTween() => current;

    public DoTween OnStart(LuaFunction func)
    {
        // Stored first because InstallStart builds one callback from this and _startExtra; going
        // through Hook would leave the extra work out.
        _onStart = func;
        InstallStart();
        return this;
    }

    private void InstallStart()
    {
        if (!Alive) return;
        // Both are copied to locals, so the installed callback keeps the pair as it is now and a
        // later change needs another install. The extra runs first, so the cross-fade of
        // ColorToAll has begun before the script hears of the start.
        LuaFunction? f = _onStart;
        Action? extra = _startExtra;
        current!.OnStart(() =>
        {
            extra?.Invoke();
            if (f is not null) OnCallFunc(f);
        });
    }

    /// <summary>
    /// This and the methods below differ only in the event they pick; the static lambda captures
    /// nothing and receives the tween and the wrapped call from Hook.
    /// </summary>
    public DoTween OnPlay(LuaFunction func) => Hook(func, static (t, a) => t.OnPlay(a));

    public DoTween OnUpdate(LuaFunction func) => Hook(func, static (t, a) => t.OnUpdate(a));

    public DoTween OnStepComplete(LuaFunction func) => Hook(func, static (t, a) => t.OnStepComplete(a));

    public DoTween OnComplete(LuaFunction func) => Hook(func, static (t, a) => t.OnComplete(a));

    public DoTween OnPause(LuaFunction func) => Hook(func, static (t, a) => t.OnPause(a));

    public DoTween OnRewind(LuaFunction func) => Hook(func, static (t, a) => t.OnRewind(a));

    public DoTween OnKill(LuaFunction func) => Hook(func, static (t, a) => t.OnKill(a));

    private DoTween Hook(LuaFunction func, Action<Tween, Action> set)
    {
        // The function is wrapped, not called, so the object is checked when the event happens and
        // not when the hook is set. On a dead handle the function is simply not attached.
        if (Alive) set(current!, () => OnCallFunc(func));
        return this;
    }

    /// <summary>Calls <paramref name="func"/> with this handle while the handle's object exists; otherwise nothing.</summary>
    public void OnCallFunc(LuaFunction func)
    {
        if (currentGo is null || Object.IsNull(currentGo)) return;
        // Passing the handle lets one script function serve several tweens and go on chaining on
        // the one that called it.
        LuaFunctionHelper.Call(func, this);
    }
}
