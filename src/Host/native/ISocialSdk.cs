namespace DiceHost.Native;

/// <summary>
/// The social SDK: its start with the app id and client token settings, login with read
/// permissions, graph requests, app requests and link and feed shares. Answers come back to the
/// given callbacks on the main thread.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }

    /// <summary>The access token of the logged-in player, or null.</summary>
    SocialAccessToken? CurrentToken { get; }

    void Init(string appId, string clientToken, Action onInitComplete);
    void ActivateApp();
    void SetAdvertiserTrackingEnabled(bool enabled);

    /// <summary>How share dialogs open on iOS: 1 in the social app, 2 on the web.</summary>
    void SetShareDialogMode(int mode);

    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> answer);
    void LogOut();
    void GraphGet(string query, Action<SocialResult> answer);
    void AppRequest(string message, IReadOnlyList<string>? to, IReadOnlyList<string>? filters, string? data, string? title, Action<SocialResult> answer);
    void ShareLink(string? url, string? title, string? description, string? photoUrl, Action<SocialResult> answer);
    void FeedShare(string? toId, string? link, string? linkName, string? linkCaption, string? linkDescription, string? picture, string mediaSource,
        Action<SocialResult> answer);
}
