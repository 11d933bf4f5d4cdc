namespace DiceHost.Platform;

/// <summary>The payment channel of <see cref="IAPManager.InitPayment"/>.</summary>
public enum PayChannelType
{
    Google = 1,
    Apple = 2,
    Google_Vietnam = 23,
    Apple_Vietnam = 24,
}
