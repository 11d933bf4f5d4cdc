/*
 * Selects whether Transform's Translate and Rotate use world or own axes.
 */
namespace DiceHost.Engine.Core;

public enum Space
{
    World = 0,
    Self = 1,
}
