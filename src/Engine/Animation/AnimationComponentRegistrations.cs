/*
 * Maps the field names of two components to setters that read a document node and assign the
 * component's member. Values go through the read context, and malformed input is reported there
 * against its node, so reading goes on with the remaining fields. Animator states are read from
 * the outside in: ReadState calls ReadClip, which calls ReadCurve for each curve. ReadCurve also
 * serves the particle system's size curve.
 */
using System.Numerics;
using DiceHost.Engine.Math;
using DiceHost.Engine.Serialization;

namespace DiceHost.Engine.Animation;

/// <summary>
/// The animator and the particle system as templates and scenes write them. An animator's states
/// carry their clips inline: {"name", "speed", "next", "clip": {"length", "wrapMode", "curves":
/// [{"path", "property", "keys"}], "events": [{"time", "functionName", "stringParameter", ...}]}}.
/// </summary>
public static class AnimationComponentRegistrations
{
    public static void Register()
    {
        ComponentRegistry.Register<Animator>("Animator", new Dictionary<string, FieldSetter<Animator>>
        {
            ["defaultState"] = (c, v, ctx) => c.defaultState = ctx.ReadString(v),
            ["speed"] = (c, v, ctx) => c.speed = ctx.ReadFloat(v),
            ["states"] = (c, v, ctx) =>
            {
                // A state that could not be read comes back as null, already reported, and is left
                // out while the others are added.
                foreach (AnimatorState? s in ctx.ReadList(v, n => ReadState(n, ctx)))
                    if (s is not null) c.AddState(s);
            },
        });
        ComponentRegistry.Register<ParticleSystem>("ParticleSystem", new Dictionary<string, FieldSetter<ParticleSystem>>
        {
            ["duration"] = (c, v, ctx) => c.duration = ctx.ReadFloat(v),
            ["loop"] = (c, v, ctx) => c.loop = ctx.ReadBool(v),
            ["playOnAwake"] = (c, v, ctx) => c.playOnAwake = ctx.ReadBool(v),
            ["startDelay"] = (c, v, ctx) => c.startDelay = ctx.ReadFloat(v),
            ["startLifetime"] = (c, v, ctx) => c.startLifetime = ReadRange(v, ctx),
            ["startSpeed"] = (c, v, ctx) => c.startSpeed = ReadRange(v, ctx),
            ["startSize"] = (c, v, ctx) => c.startSize = ReadRange(v, ctx),
            ["startColor"] = (c, v, ctx) => c.startColor = ctx.ReadColor(v),
            ["gravityModifier"] = (c, v, ctx) => c.gravityModifier = ctx.ReadFloat(v),
            ["drag"] = (c, v, ctx) => c.drag = ctx.ReadFloat(v),
            ["velocityOverLifetime"] = (c, v, ctx) => c.velocityOverLifetime = ctx.ReadVector3(v),
            ["maxParticles"] = (c, v, ctx) => c.maxParticles = ctx.ReadInt(v),
            ["rateOverTime"] = (c, v, ctx) => c.rateOverTime = ctx.ReadFloat(v),
            // [[time, count], ...]
            ["bursts"] = (c, v, ctx) => c.bursts = ctx.ReadList(v, n =>
            {
                List<float> f = ctx.ReadList(n, ctx.ReadFloat);
                // The count is read as a float so that a fraction can be rejected instead of cut
                // off by the cast: [0.5, 10] is ten particles at 0.5, while [0.5, 2.5] is an error
                // and yields a default burst.
                if (f.Count != 2 || f[1] < 0 || f[1] != MathF.Floor(f[1])) { ctx.Error(n, "a burst is [time, count] with a whole count"); return default; }
                return new ParticleBurst(f[0], (int)f[1]);
            }),
            ["shape"] = (c, v, ctx) => c.shape = ctx.ReadEnum<ParticleSystemShape>(v),
            ["shapeRadius"] = (c, v, ctx) => c.shapeRadius = ctx.ReadFloat(v),
            ["shapeAngle"] = (c, v, ctx) => c.shapeAngle = ctx.ReadFloat(v),
            ["sizeOverLifetime"] = (c, v, ctx) => c.sizeOverLifetime = ReadCurve(v, ctx),
            // [[time, colour], ...]
            ["colorOverLifetime"] = (c, v, ctx) => c.colorOverLifetime = new ParticleGradient([.. ctx.ReadList(v, n =>
            {
                // Checked before the items are indexed. A malformed key is reported and becomes
                // white at time 0.
                if (n.Items.Count != 2) { ctx.Error(n, "a colour key is [time, colour]"); return (0f, Color.white); }
                return (ctx.ReadFloat(n.Items[0]), ctx.ReadColor(n.Items[1]));
            })]),
            ["randomSeed"] = (c, v, ctx) => c.randomSeed = (uint)ctx.ReadInt(v),
        });
    }

    /// <summary>A keyframed curve: {"keys": [[time, value, inTangent, outTangent], ...]} (tangents optional).</summary>
    public static AnimationCurve ReadCurve(DocNode v, TemplateReadContext ctx)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(ctx);
        var curve = new AnimationCurve();
        // Without keys the result is an empty curve, never null, which SetCurve would refuse with
        // an exception.
        if (v["keys"] is not { } keys)
        {
            ctx.Error(v, "expected a curve with \"keys\"");
            return curve;
        }
        foreach (DocNode k in keys.Items)
        {
            // Only the short key is skipped; the rest of the curve is still read.
            if (k.Items.Count < 2)
            {
                ctx.Error(k, "a key needs a time and a value");
                continue;
            }
            float time = ctx.ReadFloat(k.Items[0]), value = ctx.ReadFloat(k.Items[1]);
            // Each tangent defaults to 0 by itself: [0, 1, 2] has an in tangent of 2 and an out
            // tangent of 0.
            float tin = k.Items.Count > 2 ? ctx.ReadFloat(k.Items[2]) : 0f, tout = k.Items.Count > 3 ? ctx.ReadFloat(k.Items[3]) : 0f;
            curve.AddKey(new Keyframe(time, value, tin, tout));
        }
        return curve;
    }

    // A number for a fixed value, [min, max] for a range.
    private static Vector2 ReadRange(DocNode v, TemplateReadContext ctx)
    {
        // X holds the smaller end and Y the larger: 2 gives (2, 2) and [1, 3] gives (1, 3). Equal
        // ends pass the check below; a reversed pair is reported and returned as read, not
        // swapped.
        if (v.AsNumber is double d) return new Vector2((float)d, (float)d);
        Vector2 r = ctx.ReadVector2(v);
        if (r.Y < r.X) ctx.Error(v, $"a range runs from its smaller end, found [{r.X}, {r.Y}]");
        return r;
    }

    /// <summary>
    /// Name and clip are required, and null tells the caller to skip the state. Speed and next are
    /// assigned only when present, so otherwise the state keeps its own defaults.
    /// </summary>
    private static AnimatorState? ReadState(DocNode n, TemplateReadContext ctx)
    {
        string? name = n["name"]?.AsString;
        if (string.IsNullOrEmpty(name)) { ctx.Error(n, "an animator state needs a \"name\""); return null; }
        if (n["clip"] is not { } clipNode) { ctx.Error(n, $"the state \"{name}\" needs a \"clip\""); return null; }
        var state = new AnimatorState(name, ReadClip(clipNode, name, ctx));
        if (n["speed"] is { } speed) state.speed = ctx.ReadFloat(speed);
        if (n["next"] is { } next) state.next = ctx.ReadString(next);
        return state;
    }

    private static AnimationClip ReadClip(DocNode n, string stateName, TemplateReadContext ctx)
    {
        // A clip without a name takes that of its state.
        var clip = new AnimationClip { name = n["name"]?.AsString ?? stateName };
        if (n["wrapMode"] is { } wrap) clip.wrapMode = ctx.ReadEnum<WrapMode>(wrap);
        if (n["curves"] is { } curves)
        {
            foreach (DocNode c in curves.Items)
            {
                string path = c["path"] is { } p ? ctx.ReadString(p) : "";
                string? property = c["property"]?.AsString;
                // SetCurve throws on an unknown property, so it is tested first and reported
                // against this node, and the other curves are still read. "localScale.y" passes,
                // "localScale.w" does not.
                if (!AnimationClip.IsKnownProperty(property)) { ctx.Error(c, $"an animation curve cannot drive \"{property}\""); continue; }
                // The keys sit beside path and property in the same node, so the whole node is
                // read as the curve. A later entry with the same path and property replaces the
                // earlier one.
                clip.SetCurve(path, property!, ReadCurve(c, ctx));
            }
        }
        if (n["events"] is { } events)
        {
            foreach (DocNode e in events.Items)
            {
                // Fields missing from the document keep the values a new event starts with.
                var ev = new AnimationEvent();
                if (e["time"] is { } t) ev.time = ctx.ReadFloat(t);
                if (e["functionName"] is { } f) ev.functionName = ctx.ReadString(f);
                if (e["stringParameter"] is { } s) ev.stringParameter = ctx.ReadString(s);
                if (e["floatParameter"] is { } fp) ev.floatParameter = ctx.ReadFloat(fp);
                if (e["intParameter"] is { } ip) ev.intParameter = ctx.ReadInt(ip);
                // AddEvent inserts by time, so the document may list events in any order; those
                // with equal times keep the document's order.
                clip.AddEvent(ev);
            }
        }
        // Left unset, the length follows the last key or event: keys ending at 1.5 and an event at
        // 2 give 2. The length setter throws on a negative value, so that is caught here and
        // reported, and the clip keeps the derived length.
        if (n["length"] is { } length)
        {
            float l = ctx.ReadFloat(length);
            if (l < 0f) ctx.Error(length, $"a clip length is not negative, found {l}");
            else clip.length = l;
        }
        return clip;
    }
}
