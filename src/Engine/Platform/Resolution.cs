/*
 * Immutable screen size and refresh rate, compared field by field.
 */
namespace DiceHost.Engine.Platform;

public readonly record struct Resolution(int width, int height, int refreshRate);
