/*
 * Registers AudioSource under its serialized name with a table from authored field names to
 * setters. Each setter reads its value through the context, then assigns the component's property.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Serialization;

namespace DiceHost.Engine.Audio;

/// <summary>The audio components templates and scenes may carry, with their authored fields.</summary>
public static class AudioComponentRegistrations
{
    public static void Register()
    {
        ComponentRegistry.Register<AudioSource>("AudioSource", new Dictionary<string, FieldSetter<AudioSource>>
        {
            ["clip"] = (c, v, ctx) => c.clip = ctx.ReadReference<AudioClip>(v),
            ["volume"] = (c, v, ctx) =>
            {
                float f = ctx.ReadFloat(v);
                // A bad value, NaN included, is reported and the volume left as it was, whereas
                // the property itself would silently clamp it.
                if (!(f >= 0f && f <= 1f)) ctx.Error(v, $"volume must be between 0 and 1, found {f}");
                else c.volume = f;
            },
            ["pitch"] = (c, v, ctx) =>
            {
                float f = ctx.ReadFloat(v);
                // Zero is accepted and there is no upper limit; NaN is reported.
                if (!(f >= 0f)) ctx.Error(v, $"pitch must not be negative, found {f}");
                else c.pitch = f;
            },
            ["loop"] = (c, v, ctx) => c.loop = ctx.ReadBool(v),
            ["mute"] = (c, v, ctx) => c.mute = ctx.ReadBool(v),
            ["playOnAwake"] = (c, v, ctx) => c.playOnAwake = ctx.ReadBool(v),
        });
    }
}
