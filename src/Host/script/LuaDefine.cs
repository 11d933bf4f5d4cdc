namespace DiceHost.Script;

/// <summary>
/// The build target and distribution channel, fixed when the build is made: an Android build for
/// the Catappult channel unless the build defines DICEHOST_BUILD_IOS, DICEHOST_BUILD_EDITOR or one
/// DICEHOST_CHANNEL_* symbol.
/// </summary>
public static class LuaDefine
{
#if DICEHOST_BUILD_IOS
    public static bool BUILD_ANDROID => false;
    public static bool BUILD_IOS => true;
#else
    public static bool BUILD_ANDROID => true;
    public static bool BUILD_IOS => false;
#endif
#if DICEHOST_BUILD_EDITOR
    public static bool BUILD_EDITOR => true;
#else
    public static bool BUILD_EDITOR => false;
#endif

#if DICEHOST_CHANNEL_GOOGLE
    private const string Channel = "GOOGLE";
#elif DICEHOST_CHANNEL_APPSTORE
    private const string Channel = "APPSTORE";
#elif DICEHOST_CHANNEL_HUAWEI
    private const string Channel = "HUAWEI";
#elif DICEHOST_CHANNEL_TAIWAN
    private const string Channel = "TAIWAN";
#elif DICEHOST_CHANNEL_SAMSUNG
    private const string Channel = "SAMSUNG";
#elif DICEHOST_CHANNEL_VIETNAM
    private const string Channel = "VIETNAM";
#elif DICEHOST_CHANNEL_VIETNAM_LOCAL
    private const string Channel = "VIETNAM_LOCAL";
#else
    private const string Channel = "CATAPPULT";
#endif

    public static bool PLATFORM_GOOGLE => Channel == "GOOGLE";
    public static bool PLATFORM_APPSTORE => Channel == "APPSTORE";
    public static bool PLATFORM_HUAWEI => Channel == "HUAWEI";
    public static bool PLATFORM_TAIWAN => Channel == "TAIWAN";
    public static bool PLATFORM_CATAPPULT => Channel == "CATAPPULT";
    public static bool PLATFORM_SAMSUNG => Channel == "SAMSUNG";
    public static bool PLATFORM_VIETNAM => Channel == "VIETNAM";
    public static bool PLATFORM_VIETNAM_LOCAL => Channel == "VIETNAM_LOCAL";
}
