/*
 * Declares three texture wrap choices; Repeat comes first, so it is the default value.
 */
namespace DiceHost.Engine.Assets;

public enum TextureWrapMode { Repeat, Clamp, Mirror }
