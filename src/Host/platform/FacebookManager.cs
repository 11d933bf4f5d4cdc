using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Lua;
using DiceHost.Native;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Platform;

/// <summary>
/// The social SDK's relay: its start at boot (which also opens the native bridge and the Messenger
/// receiver), login and account binding answered as custom events, account data, invitations,
/// requests and shares answered to the scripts' callbacks. The app id and client token are settings.
/// Without an SDK (a desktop) nothing starts and every answer is the neutral value.
/// </summary>
public sealed class FacebookManager : Behaviour
{
    public const string finishLoginInitLuaFuncName = "LoginFacebookService:onFinishFacebookInit";
    public const string finishLoginLuaFuncName = "LoginFacebookService:onFinishFacebookLogin";
    public const string cancelLoginLuaFuncName = "LoginFacebookService:onCancelFacebookLogin";
    public const string finishBindLuaFuncName = "BindFacebookService:onFinishFacebookLogin";
    public const string cancelBindLuaFuncName = "BindFacebookService:onCancelFacebookLogin";
    public const string AppIdSetting = "FACEBOOK_APP_ID";
    public const string ClientTokenSetting = "FACEBOOK_CLIENT_TOKEN";
    public const string AppNonUsersFilter = "app_non_users";
    public const string AppScheme = "fb://";

    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email", "user_friends"];

    public static bool isDebug = true;

    public static FacebookManager? Instance => EngineSlot<FacebookManager>.Value;

    private LuaFunction? _inviteCallback, _shareCallback, _appRequestCallback;

    public LuaFunction? inviteCallback => _inviteCallback;
    public LuaFunction? shareCallback => _shareCallback;
    public LuaFunction? appRequestCallback => _appRequestCallback;

    /// <summary>The social SDK's app id (a setting).</summary>
    public static string AppID => GameSettings.Instance.GetSdkSetting(AppIdSetting);

    /// <summary>The social SDK's client token (a setting; never logged).</summary>
    public static string ClientToken => GameSettings.Instance.GetSdkSetting(ClientTokenSetting);

    private static ISocialSdk? Sdk => NativeLayers.Social;

    protected override void Awake()
    {
        EngineSlot<FacebookManager>.Set(this);
        Initialize();
        FacebookMessengerUtils.Initialize();
        NativeManager.Initialize();
    }

    protected override void OnDestroy()
    {
        AndroidNative.Replace(ref _inviteCallback, null);
        AndroidNative.Replace(ref _shareCallback, null);
        AndroidNative.Replace(ref _appRequestCallback, null);
        EngineSlot<FacebookManager>.Clear(this);
    }

    private static void Write(string key, string message)
    {
        if (isDebug) Debug.Log("[" + key + "]  : " + message);
    }

    public void Initialize()
    {
        Write("FacebookManager", $"Initialize  IsInitialized = {isInit()};  IsLoggedIn = {isLoggedIn()}");
        if (Sdk is not { } sdk) return;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            return;
        }
        sdk.Init(AppID, ClientToken, InitCallback);
    }

    private void InitCallback()
    {
        Write("FacebookManager InitCallback", $"InitCallback  IsInitialized = {isInit()};IsLoggedIn = {isLoggedIn()}");
        if (Sdk is not { } sdk) return;
        if (sdk.IsInitialized)
        {
            sdk.ActivateApp();
            LuaFuncManager.dispatchCustomEvent(finishLoginInitLuaFuncName, true);
            sdk.SetAdvertiserTrackingEnabled(true);
        }
        else LuaFuncManager.dispatchCustomEvent(finishLoginInitLuaFuncName, false);
        if (NativeManager.IsIPhone()) sdk.SetShareDialogMode(NativeManager.IsAppInstalled(AppScheme) ? 1 : 2);
    }

    public bool isInit() => Sdk?.IsInitialized ?? false;
    public bool isLoggedIn() => Sdk?.IsLoggedIn ?? false;
    public string? getUserId() => Sdk?.CurrentToken?.UserId;
    public string? getAccessToken() => Sdk?.CurrentToken?.TokenString;

    /// <summary>The token's expiry in milliseconds since 1970 (UTC) as decimal text; "0" without a token.</summary>
    public string getExpirationTimeStr() =>
        Sdk?.CurrentToken is { } token
            ? Media.GameUtils.ConvertUTCDateTimeToMillisecond(token.ExpirationTimeUtc).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "0";

    public void Login()
    {
        Write("FacebookManager", $"Login  IsInitialized = {isInit()};IsLoggedIn = {isLoggedIn()}");
        LogIn(finishLoginLuaFuncName, cancelLoginLuaFuncName);
    }

    public void BindLogin()
    {
        Write("FacebookManager BindLogin ", $"BindLogin  IsInitialized = {isInit()} ;IsLoggedIn = {isLoggedIn()}");
        LogIn(finishBindLuaFuncName, cancelBindLuaFuncName);
    }

    private void LogIn(string finishEvent, string cancelEvent)
    {
        if (Sdk is not { IsInitialized: true } sdk) return;
        sdk.LogInWithReadPermissions(ReadPermissions, result =>
        {
            bool cancelled = result?.Cancelled ?? false;
            Write("FacebookManager", $"AuthCallback  IsInitialized = {isInit()};IsLoggedIn = {isLoggedIn()} ;isCanceled = {cancelled}");
            if (isLoggedIn()) LuaFuncManager.dispatchCustomEvent(finishEvent, true);
            else if (cancelled) LuaFuncManager.dispatchCustomEvent(cancelEvent, true);
            else LuaFuncManager.dispatchCustomEvent(finishEvent, false);
        });
    }

    public void LogOut() => Sdk?.LogOut();

    /// <summary>Asks for the player's picture; nothing in the host hands it on, so the callback is released.</summary>
    public void GetHeadImg(string userID, LuaFunction? callBack)
    {
        LuaFunctionHelper.Dispose(callBack);
        // The id goes into a request path: escaped, so it can only name a user.
        Sdk?.GraphGet("/" + Uri.EscapeDataString(userID ?? "") + "/picture?height=1024&width=1024", static _ => { });
    }

    /// <summary>Invites players who do not play yet; the callback stays for later invitations.</summary>
    public void Invite(string title, string msg, LuaFunction? callback)
    {
        AndroidNative.Replace(ref _inviteCallback, callback);
        Sdk?.AppRequest(msg ?? "", null, [AppNonUsersFilter], null, title,
            result => LuaFunctionHelper.Call(_inviteCallback, new FBSocialAppRequestResult(result)));
    }

    /// <summary>A request to the players of a comma-separated list (empty parts skipped); the callback answers once.</summary>
    public void AppRequest(string msg, string toList, string data, string title, LuaFunction? callback)
    {
        Debug.Log("AppRequest toList:" + toList);
        var to = new List<string>();
        foreach (string part in (toList ?? "").Split(','))
        {
            Debug.Log("AppRequest to:" + part);
            if (part.Length > 0) to.Add(part);
        }
        AndroidNative.Replace(ref _appRequestCallback, callback);
        Sdk?.AppRequest(msg ?? "", to, null, data, title, result => AnswerOnce(ref _appRequestCallback, new FBSocialAppRequestResult(result)));
    }

    public void ShareLink(string url, string contentTitle, string contentDescription, string photoURL, LuaFunction? callback)
    {
        AndroidNative.Replace(ref _shareCallback, callback);
        Sdk?.ShareLink(url, contentTitle, contentDescription, photoURL, result => AnswerOnce(ref _shareCallback, new FBSocialShareResult(result)));
    }

    public void FeedShare(string toId, string link, string linkName, string linkCaption, string linkDescription, string picture, LuaFunction? callback)
    {
        AndroidNative.Replace(ref _shareCallback, callback);
        Sdk?.FeedShare(toId, link, linkName, linkCaption, linkDescription, picture, "",
            result => AnswerOnce(ref _shareCallback, new FBSocialShareResult(result)));
    }

    private static void AnswerOnce(ref LuaFunction? slot, FBSocialResult result)
    {
        LuaFunction? f = slot;
        slot = null;
        if (f is null) return;
        LuaFunctionHelper.Call(f, result);
        LuaFunctionHelper.Dispose(f);
    }

    public void LogAppEvent(string logEvent)
    {
    }

    public void LogAppEvent(string logEvent, float valueToSum)
    {
    }
}
