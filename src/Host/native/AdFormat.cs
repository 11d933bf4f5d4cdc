/*
 * Selects which kind of ad a mediation call or event concerns.
 */
namespace DiceHost.Native;

public enum AdFormat
{
    Rewarded,
    Interstitial,
}
