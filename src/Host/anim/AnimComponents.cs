/*
 * Maps template field names to setters, so that document nodes can fill in the animation
 * components. Register is the entry point: it registers two components itself and leaves the rest
 * to RegisterWheel, RegisterParticles and RegisterEffects. Each setter receives the component, the
 * node and the read context, converts the node and assigns one member. ReadRange, ReadCurve and
 * ReadObjects convert the shapes that several setters share. The string keys form the template
 * format, so changing one affects templates that use it, even when the C# member keeps its name.
 */
using System.Numerics;
using DiceHost.Engine.Animation;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.Tweening;
using DiceHost.Engine.UI;

namespace DiceHost.Anim;

/// <summary>Registers the animation components with the template field registry.</summary>
public static class AnimComponents
{
    /// <summary>
    /// The names and setters enter ComponentRegistry when this runs, so templates that use these
    /// components have to be read afterwards.
    /// </summary>
    public static void Register()
    {
        // _easeType takes a number or a name. A number is cut to an int and cast, so 6 becomes
        // (Ease)6 and 2.9 becomes (Ease)2; the cast does not check that Ease defines the value.
        // Anything else goes to ReadEnum, as _tweenType does directly.
        ComponentRegistry.Register<NormalizedTween>("NormalizedTween", new Dictionary<string, FieldSetter<NormalizedTween>>
        {
            ["_tweenType"] = (c, v, ctx) => c._tweenType = ctx.ReadEnum<NormalizedTween.TweenType>(v),
            ["_curveX"] = (c, v, ctx) => c._curveX = ReadCurve(v, ctx),
            ["_curveY"] = (c, v, ctx) => c._curveY = ReadCurve(v, ctx),
            ["_curveZ"] = (c, v, ctx) => c._curveZ = ReadCurve(v, ctx),
            ["_easeType"] = (c, v, ctx) => c._easeType = v.AsNumber is double d ? (Ease)(int)d : ctx.ReadEnum<Ease>(v),
        });
        // The keys coinPrefab and stopWhenDisabled have no underscore although the fields they set
        // do, so a key cannot be derived from its field name. Scales, speeds, explodeDistance and
        // convergeTime are ranges, while convergeDelay and timeScale are single numbers.
        ComponentRegistry.Register<CoinConvergeAnimation>("CoinConvergeAnimation", new Dictionary<string, FieldSetter<CoinConvergeAnimation>>
        {
            ["coinPrefab"] = (c, v, ctx) => c._coinPrefab = ctx.ReadReference<GameObject>(v),
            ["stopWhenDisabled"] = (c, v, ctx) => c._stopWhenDisabled = ctx.ReadBool(v),
            ["timeScale"] = (c, v, ctx) => c.timeScale = ctx.ReadFloat(v),
            ["initRotation"] = (c, v, ctx) => c.initRotation = ctx.ReadBool(v),
            ["startScale"] = (c, v, ctx) => c.startScale = ReadRange(v, ctx),
            ["endScale"] = (c, v, ctx) => c.endScale = ReadRange(v, ctx),
            ["rotationSpeed"] = (c, v, ctx) => c.rotationSpeed = ReadRange(v, ctx),
            ["explodeCurve"] = (c, v, ctx) => c.explodeCurve = ReadCurve(v, ctx),
            ["explodeDirection"] = (c, v, ctx) => c.explodeDirection = ctx.ReadVector3(v),
            ["explodeSpeed"] = (c, v, ctx) => c.explodeSpeed = ReadRange(v, ctx),
            ["explodeDistance"] = (c, v, ctx) => c.explodeDistance = ReadRange(v, ctx),
            ["convergeCurve"] = (c, v, ctx) => c.convergeCurve = ReadCurve(v, ctx),
            ["convergeDelay"] = (c, v, ctx) => c.convergeDelay = ctx.ReadFloat(v),
            ["convergeTime"] = (c, v, ctx) => c.convergeTime = ReadRange(v, ctx),
        });
        // None of these three calls uses what another registers, so their order is free.
        RegisterWheel();
        RegisterParticles();
        RegisterEffects();
    }

    private static void RegisterParticles()
    {
        // OfType drops references that read as null, so the list can be shorter than the
        // template's: with three entries and the middle one null, the third sprite ends up at
        // index 1.
        ComponentRegistry.Register<CoinParticleAnimat>("CoinParticleAnimat", ParticleFields<CoinParticleAnimat>(new()
        {
            ["_coinFrames"] = (c, v, ctx) => c._coinFrames = ctx.ReadList(v, i => ctx.ReadReference<Sprite>(i)).OfType<Sprite>().ToList(),
        }));
        // Filters nulls in the same way, but the collection expression takes its type from
        // _propFrames rather than building a List explicitly.
        ComponentRegistry.Register<PropParticleAnimat>("PropParticleAnimat", ParticleFields<PropParticleAnimat>(new()
        {
            ["_propFrames"] = (c, v, ctx) => c._propFrames = [.. ctx.ReadList(v, i => ctx.ReadReference<Sprite>(i)).OfType<Sprite>()],
        }));
    }

    // The tunables both fountain rewards share, under their field names.
    private static Dictionary<string, FieldSetter<T>> ParticleFields<T>(Dictionary<string, FieldSetter<T>> own) where T : ParticleRewardAnimat
    {
        // Fills the dictionary it was given and returns that same instance, so the call can sit
        // inside Register. Assigning through the indexer means a shared entry replaces one of the
        // same name in the caller's set, where Add would throw. The method is generic because a
        // dictionary of setters for the base class cannot stand in for one typed to the concrete
        // component.
        own["_coinContainer"] = (c, v, ctx) => c._coinContainer = ctx.ReadReference<GameObject>(v);
        own["_coinNumRate"] = (c, v, ctx) => c._coinNumRate = ctx.ReadFloat(v);
        own["_emitSpeed"] = (c, v, ctx) => c._emitSpeed = ctx.ReadFloat(v);
        own["_startZ"] = (c, v, ctx) => c._startZ = ctx.ReadFloat(v);
        own["_endZ"] = (c, v, ctx) => c._endZ = ctx.ReadFloat(v);
        // This and _minCoinNum are read as whole numbers by separate setters, and neither is
        // compared with the other here.
        own["_maxCoinNum"] = (c, v, ctx) => c._maxCoinNum = ctx.ReadInt(v);
        own["_minCoinNum"] = (c, v, ctx) => c._minCoinNum = ctx.ReadInt(v);
        own["_emitDegree"] = (c, v, ctx) => c._emitDegree = ctx.ReadFloat(v);
        own["_emitAreaWidth"] = (c, v, ctx) => c._emitAreaWidth = ctx.ReadFloat(v);
        own["_emitAreaHeight"] = (c, v, ctx) => c._emitAreaHeight = ctx.ReadFloat(v);
        own["_xMaxSpeed"] = (c, v, ctx) => c._xMaxSpeed = ctx.ReadFloat(v);
        own["_ySpeedAdjust"] = (c, v, ctx) => c._ySpeedAdjust = ctx.ReadFloat(v);
        own["_targetEndScale"] = (c, v, ctx) => c._targetEndScale = ctx.ReadFloat(v);
        own["_yStartPosOffset"] = (c, v, ctx) => c._yStartPosOffset = ctx.ReadFloat(v);
        own["_isEulerAngles"] = (c, v, ctx) => c._isEulerAngles = ctx.ReadBool(v);
        own["_flyTimeScale"] = (c, v, ctx) => c._flyTimeScale = ctx.ReadFloat(v);
        own["_gravity"] = (c, v, ctx) => c._gravity = ctx.ReadFloat(v);
        // Kept as text, unlike NormalizedTween's _easeType, which becomes an Ease while the
        // template is read. An unknown name is therefore not noticed at this point.
        own["_collectEaseType"] = (c, v, ctx) => c._collectEaseType = ctx.ReadString(v);
        return own;
    }

    /// <summary>
    /// Each component lists its setters in full, with no shared set merged in as ParticleFields
    /// does. A new template field for one of them needs its own entry in that component's
    /// dictionary.
    /// </summary>
    private static void RegisterEffects()
    {
        ComponentRegistry.Register<BuildingFloat>("BuildingFloat", new Dictionary<string, FieldSetter<BuildingFloat>>
        {
            ["_radianPerFrame"] = (c, v, ctx) => c._radianPerFrame = ctx.ReadFloat(v),
            ["_amplitude"] = (c, v, ctx) => c._amplitude = ctx.ReadFloat(v),
        });
        // The curve and the _isUseCurve flag are set independently: giving a curve does not turn
        // the flag on.
        ComponentRegistry.Register<Shaker>("Shaker", new Dictionary<string, FieldSetter<Shaker>>
        {
            ["curve"] = (c, v, ctx) => c.curve = ReadCurve(v, ctx),
            ["_radio"] = (c, v, ctx) => c._radio = ctx.ReadFloat(v),
            ["_isUseCurve"] = (c, v, ctx) => c._isUseCurve = ctx.ReadBool(v),
        });
        // _axis follows the same rule as _easeType: a number is cut to an int and cast, so 1
        // becomes (Axis)1, and anything else is read by ReadEnum.
        ComponentRegistry.Register<SizeDeltaProgress>("SizeDeltaProgress", new Dictionary<string, FieldSetter<SizeDeltaProgress>>
        {
            ["_axis"] = (c, v, ctx) => c._axis = v.AsNumber is double d ? (SizeDeltaProgress.Axis)(int)d : ctx.ReadEnum<SizeDeltaProgress.Axis>(v),
            ["_target"] = (c, v, ctx) => c._target = ctx.ReadReference<RectTransform>(v),
            ["_minSize"] = (c, v, ctx) => c._minSize = ctx.ReadFloat(v),
            ["_maxSize"] = (c, v, ctx) => c._maxSize = ctx.ReadFloat(v),
            ["_minDuration"] = (c, v, ctx) => c._minDuration = ctx.ReadFloat(v),
            ["_maxDuration"] = (c, v, ctx) => c._maxDuration = ctx.ReadFloat(v),
            ["_minAnimSize"] = (c, v, ctx) => c._minAnimSize = ctx.ReadFloat(v),
        });
        // The single references are assigned as read, while the three lists go through
        // ReadObjects, which leaves nulls out. Code that pairs entries of these lists by index has
        // to allow for the shift.
        ComponentRegistry.Register<UIStorySceneObject>("UIStorySceneObject", new Dictionary<string, FieldSetter<UIStorySceneObject>>
        {
            ["_imageUncompleted"] = (c, v, ctx) => c._imageUncompleted = ctx.ReadReference<GameObject>(v),
            ["_imageRepaire"] = (c, v, ctx) => c._imageRepaire = ctx.ReadReference<GameObject>(v),
            ["_imageCompleted"] = (c, v, ctx) => c._imageCompleted = ctx.ReadReference<GameObject>(v),
            ["_cleanPos"] = (c, v, ctx) => c._cleanPos = ctx.ReadReference<GameObject>(v),
            ["_avatarPos"] = (c, v, ctx) => c._avatarPos = ctx.ReadReference<GameObject>(v),
            ["_recivers"] = (c, v, ctx) => c._recivers = ReadObjects(v, ctx),
            ["_touchAreas"] = (c, v, ctx) => c._touchAreas = ReadObjects(v, ctx),
            ["_rewardsPos"] = (c, v, ctx) => c._rewardsPos = ReadObjects(v, ctx),
        });
        ComponentRegistry.Register<SmartCharacterMove>("SmartCharacterMove", new Dictionary<string, FieldSetter<SmartCharacterMove>>
        {
            ["_baseSpeed"] = (c, v, ctx) => c._baseSpeed = ctx.ReadFloat(v),
            ["_maxOffsetSpeed"] = (c, v, ctx) => c._maxOffsetSpeed = ctx.ReadFloat(v),
        });
        // Only stores the reference the template gives; this setter does not search the object for
        // a particle system.
        ComponentRegistry.Register<ParticleSystemAutoDestroy>("ParticleSystemAutoDestroy", new Dictionary<string, FieldSetter<ParticleSystemAutoDestroy>>
        {
            ["_ps"] = (c, v, ctx) => c._ps = ctx.ReadReference<ParticleSystem>(v),
        });
        ComponentRegistry.Register<AutoDestroy>("AutoDestroy", new Dictionary<string, FieldSetter<AutoDestroy>>
        {
            ["lifetime"] = (c, v, ctx) => c.lifetime = ctx.ReadFloat(v),
        });
    }

    /// <summary>
    /// Reads each list item as an object reference and keeps the non-null ones in their order, so
    /// the result may be shorter than the node's list but holds no null.
    /// </summary>
    private static List<GameObject> ReadObjects(DocNode v, TemplateReadContext ctx) =>
        ctx.ReadList(v, i => ctx.ReadReference<GameObject>(i)).OfType<GameObject>().ToList();

    /// <summary>
    /// Despite their constant-like names, both speeds are instance members, set separately on each
    /// component from its template.
    /// </summary>
    private static void RegisterWheel() =>
        ComponentRegistry.Register<WheelRotateHelper>("WheelRotateHelper", new Dictionary<string, FieldSetter<WheelRotateHelper>>
        {
            ["MAX_ROTATE_SPEED"] = (c, v, ctx) => c.MAX_ROTATE_SPEED = ctx.ReadFloat(v),
            ["ROTATE_ACCELERATE_SPEED"] = (c, v, ctx) => c.ROTATE_ACCELERATE_SPEED = ctx.ReadFloat(v),
            ["_wheelPiece"] = (c, v, ctx) => c._wheelPiece = ctx.ReadInt(v),
        });

    /// <summary>A range: {"min": a, "max": b} or [a, b].</summary>
    public static RangeFloat ReadRange(DocNode v, TemplateReadContext ctx)
    {
        // The object form needs both keys: {"min": 0.5, "max": 1.2} gives RangeFloat(0.5, 1.2),
        // while a node with only one of them falls through to the pair form. The test is for a
        // node being present, so a bound of 0 still counts.
        if (v["min"] is { } min && v["max"] is { } max) return new RangeFloat(ctx.ReadFloat(min), ctx.ReadFloat(max));
        Vector2 pair = ctx.ReadVector2(v);
        // The order is kept and not sorted: [2, 5] gives RangeFloat(2, 5) and [5, 2] gives
        // RangeFloat(5, 2).
        return new RangeFloat(pair.X, pair.Y);
    }

    /// <summary>A keyframed curve: {"keys": [[time, value, inTangent, outTangent], ...]} (tangents optional).</summary>
    public static AnimationCurve ReadCurve(DocNode v, TemplateReadContext ctx) => AnimationComponentRegistrations.ReadCurve(v, ctx);
}
