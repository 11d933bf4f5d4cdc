/*
 * Tells the component registry how a screen template fills three script-side components, using one
 * setter per template field. Register has to run before a template carrying these components is
 * read, because only then does the registry know their names and fields. Curve holders need nested
 * reading: the "_curves" setter passes each list entry to ReadCurveDict, which passes the "Curve"
 * member to ReadCurve. Bad input is reported through the read context at the offending node, and
 * reading goes on with whatever could be understood.
 */
using DiceHost.Engine.Animation;
using DiceHost.Engine.Serialization;

namespace DiceHost.Script;

/// <summary>Registers the script bridge's components with the template field registry, so screens can carry them.</summary>
public static class ScriptComponents
{
    public static void Register()
    {
        // The empty setter table means a template can carry this component but has no field of it
        // to fill.
        ComponentRegistry.Register<LuaBehaviour>("LuaBehaviour", new Dictionary<string, FieldSetter<LuaBehaviour>>());
        ComponentRegistry.Register<EventTriggerListener>("EventTriggerListener", new Dictionary<string, FieldSetter<EventTriggerListener>>
        {
            ["needThrough"] = (c, v, ctx) => c.needThrough = ctx.ReadBool(v),
        });
        // The template key is "_curves" while the member is curves, and the list read here
        // replaces the holder's whole previous content.
        ComponentRegistry.Register<AnimationCurveHolder>("AnimationCurveHolder", new Dictionary<string, FieldSetter<AnimationCurveHolder>>
        {
            ["_curves"] = (c, v, ctx) => c.curves = [.. ctx.ReadList(v, n => ReadCurveDict(n, ctx))],
        });
    }

    /// <summary>{"Name": text, "Curve": null or {"keys": [[time, value, inTangent?, outTangent?], ...], "preWrapMode"?, "postWrapMode"?}}.</summary>
    private static CurveDict ReadCurveDict(DocNode v, TemplateReadContext ctx)
    {
        // The entry is returned even when the node is not an object, so a bad element leaves an
        // empty entry in the list and not a null one.
        var entry = new CurveDict();
        if (v.Kind != DocNodeKind.Object)
        {
            ctx.Error(v, $"expected a curve entry {{\"Name\", \"Curve\"}}, found {v}");
            return entry;
        }
        foreach (var (key, value) in v.Members)
        {
            switch (key)
            {
                case "Name": entry.Name = ctx.ReadString(value); break;
                case "Curve": entry.Curve = value.IsNull ? null : ReadCurve(value, ctx); break;
                default: ctx.Error(value, $"a curve entry has no field \"{key}\""); break;
            }
        }
        return entry;
    }

    private static AnimationCurve? ReadCurve(DocNode v, TemplateReadContext ctx)
    {
        // Without "keys" there is no curve at all, whereas an empty key list still gives a curve
        // with no keys.
        if (v.Kind != DocNodeKind.Object || v["keys"] is not { } keysNode)
        {
            ctx.Error(v, $"expected a curve {{\"keys\": [[time, value], ...]}}, found {v}");
            return null;
        }
        List<Keyframe?> keys = ctx.ReadList<Keyframe?>(keysNode, k =>
        {
            // A rejected key is reported and becomes null, which OfType drops below: [[0, 0], [1],
            // [1, 1]] gives one error and a curve of two keys.
            if (k.Kind != DocNodeKind.Array || k.Items.Count is < 2 or > 4 || k.Items.Any(i => i.AsNumber is null))
            {
                ctx.Error(k, $"expected a key as [time, value, inTangent, outTangent] (2 to 4 numbers), found {k}");
                return null;
            }
            // Tangents left out count as 0, so [0.5, 1] becomes Keyframe(0.5, 1, 0, 0).
            float At(int i) => i < k.Items.Count ? (float)k.Items[i].AsNumber!.Value : 0f;
            return new Keyframe(At(0), At(1), At(2), At(3));
        });
        var curve = new AnimationCurve([.. keys.OfType<Keyframe>()]);
        foreach (var (key, value) in v.Members)
        {
            switch (key)
            {
                // Already read above; the case is here so that the default branch does not report
                // "keys" as an unknown field.
                case "keys": break;
                case "preWrapMode": curve.preWrapMode = ctx.ReadEnum<WrapMode>(value); break;
                case "postWrapMode": curve.postWrapMode = ctx.ReadEnum<WrapMode>(value); break;
                default: ctx.Error(value, $"a curve has no field \"{key}\""); break;
            }
        }
        return curve;
    }
}
