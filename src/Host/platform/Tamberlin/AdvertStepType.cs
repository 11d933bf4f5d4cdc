/*
 * Numbers the advert steps from 1 with 6 unassigned, so AdvertRevenuePaid is 7.
 */
namespace DiceHost.Platform.Tamberlin;

public enum AdvertStepType
{
    AdvertiseStepExposure = 1,
    AdvertiseStepClick = 2,
    AdvertiseStepPlayStart = 3,
    AdvertiseStepPlayEnd = 4,
    AdvertiseStepSkip = 5,
    AdvertRevenuePaid = 7,
}
