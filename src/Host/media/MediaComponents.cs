/*
 * Ties component type names and field names, as strings, to C# types and to setters that fill one
 * field each. A setter gets the component, the raw value and a read context; the context converts
 * the value to a bool, float, string, reference or list, and the setter assigns it. Register
 * creates no component itself, it only hands these tables to ComponentRegistry. The keys are plain
 * strings, so renaming a C# field leaves its key as it was.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Serialization;
using DiceHost.Engine.UI;

namespace DiceHost.Media;

/// <summary>Registers the video player, the skeleton helpers and the wheel helper with the template field registry, under their own field names.</summary>
public static class MediaComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<SkeletonAttacher>("SkeletonAttacher", new Dictionary<string, FieldSetter<SkeletonAttacher>>
        {
            ["_slot"] = (c, v, ctx) => c._slot = ctx.ReadString(v),
            ["_sprite"] = (c, v, ctx) => c._sprite = ctx.ReadReference<Sprite>(v),
            ["_attachOnAwake"] = (c, v, ctx) => c._attachOnAwake = ctx.ReadBool(v),
        });
        ComponentRegistry.Register<VideoPlayer>("VideoPlayer", new Dictionary<string, FieldSetter<VideoPlayer>>
        {
            ["clip"] = (c, v, ctx) => c.clip = ctx.ReadReference<VideoClip>(v),
            ["playOnAwake"] = (c, v, ctx) => c.playOnAwake = ctx.ReadBool(v),
            ["playbackSpeed"] = (c, v, ctx) => c.playbackSpeed = ctx.ReadFloat(v),
        });
        // The empty table registers the type name alone, with no field to fill from data.
        ComponentRegistry.Register<VideoPlayerHelper>("VideoPlayerHelper", new Dictionary<string, FieldSetter<VideoPlayerHelper>>());
        ComponentRegistry.Register<SkeketonGraphicClip>("SkeketonGraphicClip", new Dictionary<string, FieldSetter<SkeketonGraphicClip>>());
        // OfType drops null entries, so three wheel references with one null give a list of two.
        // The fields that Start computes, and the end time set by KeeyRotateWheel, have no setter
        // here.
        ComponentRegistry.Register<CollectionHelper>("CollectionHelper", new Dictionary<string, FieldSetter<CollectionHelper>>
        {
            ["_content"] = (c, v, ctx) => c._content = ctx.ReadReference<RectTransform>(v),
            ["_clockwiseWheels"] = (c, v, ctx) => c._clockwiseWheels = [.. ctx.ReadList(v, x => ctx.ReadReference<Transform>(x)).OfType<Transform>()],
            ["_anticlockwisWheels"] = (c, v, ctx) => c._anticlockwisWheels = [.. ctx.ReadList(v, x => ctx.ReadReference<Transform>(x)).OfType<Transform>()],
            ["_head"] = (c, v, ctx) => c._head = ctx.ReadReference<RectTransform>(v),
            ["_rotateSpeed"] = (c, v, ctx) => c._rotateSpeed = ctx.ReadFloat(v),
            ["_rotateAngle"] = (c, v, ctx) => c._rotateAngle = ctx.ReadFloat(v),
        });
    }
}
