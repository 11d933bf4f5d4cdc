/*
 * Bit flags for an object; HideAndDontSave combines 1 and 4.
 */
namespace DiceHost.Engine.Core;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 4,
    HideAndDontSave = 5,
}
