/*
 * Numbers payment methods 1 to 13, separately from TLPayType: Google Play is 11 here but 0 there,
 * so the two must not be interchanged.
 */
namespace DiceHost.Platform.Tamberlin;

public enum PayMethod
{
    PayTypeMiniProgram = 1,
    PayTypeGzh = 2,
    PayTypeMidas = 3,
    PayTypeQrCode = 4,
    PayTypeH5 = 5,
    PayTypeApp = 6,
    PayTypeQQGame = 7,
    PayTypeQQWallet = 8,
    PayTypeAlipayApp = 9,
    PayTypeQuickApp = 10,
    PayTypeGooglePlay = 11,
    PayTypeApplePay = 12,
    PayTypeSandBox = 13,
}
