/*
 * Numbers login kinds from 0, so an int left at its default reads as UnknownType.
 */
namespace DiceHost.Platform.Tamberlin;

public enum TLLoginType
{
    UnknownType = 0,
    GuestLoginType = 1,
    WxLoginType = 2,
    QQLoginType = 3,
    TelLoginType = 4,
    QuickLoginType = 5,
    FbLoginType = 6,
    AppleLoginType = 7,
}
