namespace DiceHost.Native;

/// <summary>The customer-support SDK: started with its app key, domain and app id (settings); FAQ and conversation screens.</summary>
public interface ISupportSdk
{
    void EnableLogging(bool enabled);

    /// <summary>Starts the SDK; <paramref name="onInitialized"/> runs on the main thread once it has.</summary>
    void Init(string appKey, string domain, string appId, Action onInitialized);

    void UpdateUserInfo(SupportUser user);
    void ShowAllFAQSections();
    void ShowConversation(bool alwaysShowHumanSupportButtonInBotPage);
}
