/*
 * Numbers four advert outcomes from 1, so 0 matches none.
 */
namespace DiceHost.Platform.Tamberlin;

public enum AdvertResultType
{
    AdvertResultSuccess = 1,
    AdvertResultSDKNotCallBack = 2,
    AdvertResultCacheFail = 3,
    AdvertResultResError = 4,
}
