/*
 * Lists texture sampling choices; Point is zero, yet a new Texture2D starts as Bilinear.
 */
namespace DiceHost.Engine.Assets;

public enum FilterMode { Point, Bilinear, Trilinear }
