/*
 * Numbers the pay types that TamberlinSDK.OptionText translates; an option left at 0 reads as
 * googlePay.
 */
namespace DiceHost.Platform.Tamberlin;

public enum TLPayType
{
    googlePay = 0,
    applePay = 1,
    payermaxPay = 2,
    myCardPay = 3,
}
