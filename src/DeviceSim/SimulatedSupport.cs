using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>
/// The customer-support SDK on the simulated phone: starts after the system's delay when it has its
/// app key, domain and app id; keeps the player it was given and the screen it shows.
/// </summary>
public sealed class SimulatedSupport : ISupportSdk
{
    public const string FaqScreen = "FAQ", ConversationScreen = "Conversation";

    private readonly SimulatedPhone _phone;

    public SimulatedSupport(SimulatedPhone phone) => _phone = phone;

    public bool Logging { get; private set; }
    public bool Started { get; private set; }
    public SupportUser? User { get; private set; }

    /// <summary>The screen on show ("" when none), and whether the conversation offers the human-support button.</summary>
    public string Screen { get; private set; } = "";
    public bool HumanSupportButton { get; private set; }

    public void EnableLogging(bool enabled) => Logging = enabled;

    public void Init(string appKey, string domain, string appId, Action onInitialized)
    {
        _phone.Record("Support.Init", !string.IsNullOrEmpty(appKey), domain, !string.IsNullOrEmpty(appId));
        if (string.IsNullOrEmpty(appKey) || string.IsNullOrEmpty(domain) || string.IsNullOrEmpty(appId)) return;
        _phone.After(_phone.Options.SystemDelay, () =>
        {
            Started = true;
            onInitialized();
        });
    }

    public void UpdateUserInfo(SupportUser user) => User = user;

    public void ShowAllFAQSections()
    {
        _phone.Record("Support.ShowAllFAQSections");
        Screen = FaqScreen;
    }

    public void ShowConversation(bool alwaysShowHumanSupportButtonInBotPage)
    {
        _phone.Record("Support.ShowConversation", alwaysShowHumanSupportButtonInBotPage);
        Screen = ConversationScreen;
        HumanSupportButton = alwaysShowHumanSupportButtonInBotPage;
    }

    /// <summary>The player leaves the support screen.</summary>
    public void Close() => Screen = "";
}
