/*
 * Drives the TamberlinSDK singleton through a phone fixture and compares the Java calls it
 * records, as text, with the expected list. The first test plays a session in order: user info
 * first, then payments, logins, an advert, a log event and activity progress. Order matters,
 * because the login step reuses the uid, login type and adjust id given to InitUserinfo. The
 * second test repeats a shorter session on other platforms and expects no calls.
 */
using DiceHost.Engine.Core;
using DiceHost.Platform.Tamberlin;

namespace DiceHost.Host.Tests.platform;

/// <summary>The maker's SDK wrapper: each report reaches "com.tamberlin.TLSdk" with the Java arguments in order, on Android only.</summary>
public class TamberlinTests
{
    private const string Sdk = "com.tamberlin.TLSdk.";

    [Fact]
    public void ReportsReachTheSdkInOrderAndANewUserRegistersOnceAtTheFirstLogin()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        TamberlinSDK sdk = TamberlinSDK.Instance;
        Assert.Same(sdk, TamberlinSDK.Instance);
        Assert.NotNull(GameObject.Find(TamberlinSDK.ObjectName));
        sdk.InitUserinfo(new InitUserData { uid = "u-1", loginType = (int)TLLoginType.FbLoginType, adjustId = "adj", registerTime = 1_700_000_000_000, isNewUser = true });
        sdk.ReportPay(new PaymentReportInfo { orderId = "o-1", extraParam = "x", option = (int)TLPayType.payermaxPay, itemId = "coins_small", productName = "Coins", productCount = 1, sceneId = 4, payAmount = 99 });
        // Option 9 has no payment name, so the third Java argument becomes null and the report is
        // still sent. Unset strings also arrive as null and unset numbers as 0.
        sdk.ReportPay(new PaymentReportInfo { orderId = "o-2", option = 9 });
        var role = new RoleDataReportInfo { zoneId = 3, roleId = "r-1", roleName = "Ann", adjustId = "adj" };
        sdk.OnLogin(role);
        // The repeated login sends onLogin again but not ReportRegister, which goes out just once,
        // ahead of the first onLogin, because isNewUser was true.
        sdk.OnLogin(role);
        // Without an adjustId this login sends nothing and logs MissingAdjustId instead, so the
        // expected list holds two onLogin entries for three calls.
        sdk.OnLogin(new RoleDataReportInfo { zoneId = 3, roleId = "r-1" });
        sdk.ReportAdData(new AdvertReportInfo { sceneId = "s", adType = "rewarded", advertStep = (int)AdvertStepType.AdvertRevenuePaid, result = (int)AdvertResultType.AdvertResultSuccess, advertChannel = "sim", income = 0.0125 });
        sdk.OnLogEvent(12);
        sdk.OnActivityProgress(new AcivityDataReportInfo { sceneId = "s", activityId = "a", action = "open", progress = "1/3" });
        Assert.Equal(
        [
            Sdk + "InitUserinfo(\"u-1\", 6, \"adj\", 1700000000000, true)",
            Sdk + "ReportPay(new com.tamberlin.data.TLPayData(\"o-1\", \"x\", \"payermax\", \"coins_small\", \"Coins\", 1, 4, 99))",
            Sdk + "ReportPay(new com.tamberlin.data.TLPayData(\"o-2\", null, null, null, null, 0, 0, 0))",
            Sdk + "ReportRegister(\"u-1\", 6, \"adj\")",
            Sdk + "onLogin(new com.tamberlin.user.TLRoleinfo(3, \"r-1\", \"Ann\"), \"adj\")",
            Sdk + "onLogin(new com.tamberlin.user.TLRoleinfo(3, \"r-1\", \"Ann\"), \"adj\")",
            Sdk + "ReportAdData(\"s\", \"rewarded\", 7, 1, \"sim\", 0.0125)",
            Sdk + "onLogEvent(12)",
            Sdk + "onActivityProgress(new com.tamberlin.analysis.TLActInfo(\"s\", \"a\", \"open\", \"1/3\"))",
        ], f.TakeCalls().Select(c => c.ToString()));
        Assert.True(f.Log.Has(TamberlinSDK.MissingAdjustId, LogType.Error));
        Assert.Single(f.Log.Lines, l => l.type == LogType.Error);
    }

    [Theory]
    [InlineData(PhoneFixture.IOS)]
    [InlineData(PhoneFixture.Desktop)]
    public void ElsewhereNothingIsSent(string platform)
    {
        using var f = new PhoneFixture(platform);
        TamberlinSDK sdk = TamberlinSDK.Instance;
        sdk.InitUserinfo(new InitUserData { uid = "u", isNewUser = true });
        sdk.OnLogin(new RoleDataReportInfo { adjustId = "a" });
        sdk.OnLogEvent(1);
        // The recorded calls can be read only when the fixture has a phone.
        if (f.Phone is not null) Assert.Empty(f.P.Calls);
        Assert.False(f.Log.Has("", LogType.Error));
    }
}
