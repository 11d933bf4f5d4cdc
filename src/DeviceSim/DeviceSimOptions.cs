namespace DiceHost.DeviceSim;

/// <summary>How a simulated phone starts. Delays are seconds of engine time.</summary>
public sealed record DeviceSimOptions
{
    /// <summary>The secure store's AES-256 key (32 bytes); null: one made per install in the data folder.</summary>
    public byte[]? SecureStorageKey { get; init; }

    /// <summary>How long the player takes to answer a dialog, a share sheet or a sign-in.</summary>
    public double UserDelay { get; init; } = 1.2;

    /// <summary>How long the system takes to answer a request of its own.</summary>
    public double SystemDelay { get; init; } = 0.25;

    public string LanguageConfig { get; init; } = "en";
    public string CountryCode { get; init; } = "US";
    public IReadOnlyList<string> InstalledApps { get; init; } = ["com.android.vending", "jp.naver.line.android"];

    /// <summary>What the simulated stores sell.</summary>
    public IReadOnlyList<Platform.SkuDetailInfo> Products { get; init; } = SimulatedStore.DefaultCatalogue;
}
