/*
 * Offers scripts a component whose five report methods have empty bodies, so they can be called in
 * any order and with null arguments to no effect. The only state is the engine slot: Awake fills
 * it and OnDestroy clears it, so Instance can be null outside that span and callers must allow for
 * it.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Platform;

/// <summary>The scripts' entry point for the maker's data reports: it takes their arguments and, in the host, sends nothing.</summary>
public sealed class TLDataReportManager : Behaviour
{
    public static TLDataReportManager? Instance => EngineSlot<TLDataReportManager>.Value;

    protected override void Awake() => EngineSlot<TLDataReportManager>.Set(this);
    protected override void OnDestroy() => EngineSlot<TLDataReportManager>.Clear(this);

    public void Initialize()
    {
    }

    public void InitUserInfo(string uid, int loginType, long registerTime, bool isNewUser, string adjustId)
    {
    }

    public void OnLogin(string uid, int level, string name, string avatar, string adjustId)
    {
    }

    public void ReportPay(string orderId, string itemId, int option, string productName, int productCount, int sceneId, int payAmouut)
    {
    }

    public void ReportAdData(string sceneId, string adType, int advertStep, int result, string advertChannel, double income)
    {
    }
}
