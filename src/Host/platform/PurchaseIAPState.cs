/*
 * Numbers three initialization states from 1, so a default value of 0 matches none.
 */
namespace DiceHost.Platform;

public enum PurchaseIAPState
{
    Initializing = 1,
    InitializSucc = 2,
    InitializFail = 3,
}
