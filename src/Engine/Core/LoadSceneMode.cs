/*
 * Selects how a scene is loaded; the default value is Single.
 */
namespace DiceHost.Engine.Core;

public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
