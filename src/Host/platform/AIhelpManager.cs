using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Native;
using DiceHost.Script;
using DiceHost.Settings;

namespace DiceHost.Platform;

/// <summary>
/// The customer-support relay: starts the support SDK with its app key, domain and app id
/// (settings), tells the scripts when it has started, and opens its FAQ and conversation screens
/// with the player's data. Without the SDK (a desktop) nothing opens.
/// </summary>
public sealed class AIhelpManager : Behaviour
{
    public const string ENTRAN_ID_ROBOT = "E001";
    public const string ENTRAN_ID_HUMAN = "E002";
    public const string LOG_TAG = "[AIhelpManager] : ";
    public const string CompleteInitEvent = "SettingController:OnAihelpCompleteInit";
    public const string AppKeySetting = "AIHELP_APP_KEY", AppIdSetting = "AIHELP_APP_ID", DomainSetting = "AIHELP_DOMAIN";
    public const string CustomData = "{''}";

    public static AIhelpManager? Instance => EngineSlot<AIhelpManager>.Value;

    public string APP_KEY = "";
    public string APP_ID = "";
    public string DOMAIN = "";
    public bool IS_TESTING;
    public bool START_INIT;
    public bool COMPLETE_INIT;

    protected override void Awake()
    {
        EngineSlot<AIhelpManager>.Set(this);
        APP_KEY = GameSettings.Instance.GetSdkSetting(AppKeySetting);
        APP_ID = GameSettings.Instance.GetSdkSetting(AppIdSetting);
        DOMAIN = GameSettings.Instance.GetSdkSetting(DomainSetting);
    }

    protected override void OnDestroy() => EngineSlot<AIhelpManager>.Clear(this);

    private static void Info(string text) => LogManager.Info(LOG_TAG + " : " + text);
    private static void Write(string text) => LogManager.Log(LOG_TAG + " : " + text);

    /// <summary>Starts the SDK (the argument is the scripts' own and is not used); nothing when <see cref="START_INIT"/> is set.</summary>
    public void InitAIhelpSDK(object? settingController)
    {
        if (START_INIT) return;
        Info("InitAIhelpSDK");
        if (NativeLayers.Support is not { } sdk) return;
        sdk.EnableLogging(true);
        sdk.Init(APP_KEY, DOMAIN, APP_ID, OnAIHelpInitializedCallback);
    }

    public bool IsCompleteInit() => COMPLETE_INIT;

    public void OnCompleteInit()
    {
        COMPLETE_INIT = true;
        LuaFuncManager.dispatchCustomEvent(CompleteInitEvent, "");
    }

    public void OnAIHelpInitializedCallback()
    {
        Write("Init and register callback.");
        OnCompleteInit();
    }

    public void OnSpecificFormSubmittedCallback() => Console.WriteLine("OnSpecificFormSubmittedCallback");

    public void ShowAIHelp(string playerName, string playerUid, string serverId, string entranceId, string tags) => Write("ShowAIHelp  " + entranceId);

    public void ShowFAQs(string playerName, string playerUid, string serverId, string entranceId, string tags)
    {
        Write("ShowFAQs");
        if (NativeLayers.Support is not { } sdk) return;
        sdk.UpdateUserInfo(new SupportUser(playerUid ?? "", playerName ?? "", tags ?? "", CustomData, serverId ?? ""));
        sdk.ShowAllFAQSections();
    }

    public void ShowElva(string playerName, string playerUid, string serverId, string entranceId, string tags)
    {
        Write("ShowElva");
        if (NativeLayers.Support is not { } sdk) return;
        sdk.UpdateUserInfo(new SupportUser(playerUid ?? "", playerName ?? "", tags ?? "", CustomData, serverId ?? ""));
        sdk.ShowConversation(alwaysShowHumanSupportButtonInBotPage: true);
    }

    /// <summary>{"elva-custom-metadata": {"elva-tags": the "|"-separated tags in order}}; an empty text gives no tags.</summary>
    public Dictionary<string, object> GenerateConfigFromTagString(string tags)
    {
        var list = new List<string>();
        if (!string.IsNullOrEmpty(tags))
            foreach (string part in tags.Split('|'))
            {
                Write("param: " + part);
                list.Add(part);
            }
        return new Dictionary<string, object> { ["elva-custom-metadata"] = new Dictionary<string, object> { ["elva-tags"] = list } };
    }
}
