using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Native;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Platform.Tamberlin;

/// <summary>
/// The wrapper of the maker's Android SDK ("com.tamberlin.TLSdk"): user, payment, login, advertising,
/// step and activity reports as its static calls, on Android only. Created on first use on the
/// persistent object "TLSDKObj"; it remembers a new user until the next login report.
/// </summary>
public sealed class TamberlinSDK : Behaviour
{
    public const string ObjectName = "TLSDKObj";
    public const string androidClass = "com.tamberlin.TLSdk";
    public const string PayDataClass = "com.tamberlin.data.TLPayData";
    public const string RoleInfoClass = "com.tamberlin.user.TLRoleinfo";
    public const string ActInfoClass = "com.tamberlin.analysis.TLActInfo";
    public const string MissingAdjustId = "角色登录事件必须在透传参数中传adjustId";

    public bool isNewUser;
    public InitUserData? userInfo;

    /// <summary>The one wrapper: found on "TLSDKObj" or created there.</summary>
    public static TamberlinSDK Instance
    {
        get
        {
            if (EngineSlot<TamberlinSDK>.Value is { } live && !Object.IsNull(live)) return live;
            GameObject go = GameObject.Find(ObjectName) ?? new GameObject(ObjectName);
            DontDestroyOnLoad(go);
            return go.GetComponent<TamberlinSDK>() ?? go.AddComponent<TamberlinSDK>();
        }
    }

    protected override void Awake() => EngineSlot<TamberlinSDK>.Set(this);
    protected override void OnDestroy() => EngineSlot<TamberlinSDK>.Clear(this);

    private static void Static(string method, params object?[] args)
    {
        if (!NativeManager.IsAndroid()) return;
        if (NativeLayers.Android is not { } activity)
        {
            AndroidNative.WarnMissing();
            return;
        }
        try
        {
            activity.CallStatic(androidClass, method, args);
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message + "\n" + e.StackTrace);
        }
    }

    public void InitGame(string enviroment)
    {
    }

    public void InitUserinfo(InitUserData userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        if (userData.isNewUser)
        {
            userInfo = userData;
            isNewUser = true;
        }
        Static("InitUserinfo", userData.uid, userData.loginType, userData.adjustId, userData.registerTime, userData.isNewUser);
    }

    /// <summary>The option text of a pay type; null for one the SDK does not know.</summary>
    public static string? OptionText(int option) => (TLPayType)option switch
    {
        TLPayType.googlePay => "google",
        TLPayType.applePay => "apple",
        TLPayType.payermaxPay => "payermax",
        TLPayType.myCardPay => "myCard",
        _ => null,
    };

    public void ReportPay(PaymentReportInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Static("ReportPay", new AndroidJavaObject(PayDataClass,
            [info.orderId, info.extraParam, OptionText(info.option), info.itemId, info.productName, info.productCount, info.sceneId, info.payAmount]));
    }

    /// <summary>A login report; a new user's registration goes first, once. Without an adjust id nothing is sent.</summary>
    public void OnLogin(RoleDataReportInfo roleInfo)
    {
        ArgumentNullException.ThrowIfNull(roleInfo);
        if (string.IsNullOrEmpty(roleInfo.adjustId))
        {
            LogManager.Error(MissingAdjustId);
            return;
        }
        if (isNewUser && userInfo is { } user)
        {
            Static("ReportRegister", user.uid, user.loginType, roleInfo.adjustId);
            isNewUser = false;
        }
        Static("onLogin", new AndroidJavaObject(RoleInfoClass, [roleInfo.zoneId, roleInfo.roleId, roleInfo.roleName]), roleInfo.adjustId);
    }

    public void ReportAdData(AdvertReportInfo advertInfo)
    {
        ArgumentNullException.ThrowIfNull(advertInfo);
        Static("ReportAdData", advertInfo.sceneId, advertInfo.adType, advertInfo.advertStep, advertInfo.result, advertInfo.advertChannel, (float)advertInfo.income);
    }

    public void OnLogEvent(int step) => Static("onLogEvent", step);

    public void OnActivityProgress(AcivityDataReportInfo activityInfo)
    {
        ArgumentNullException.ThrowIfNull(activityInfo);
        Static("onActivityProgress", new AndroidJavaObject(ActInfoClass, [activityInfo.sceneId, activityInfo.activityId, activityInfo.action, activityInfo.progress]));
    }
}
