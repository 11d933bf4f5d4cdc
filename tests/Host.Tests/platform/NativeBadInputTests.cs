using DiceHost.Engine.Core;
using DiceHost.Native;
using DiceHost.Platform;

namespace DiceHost.Host.Tests.platform;

/// <summary>Whatever the native side sends, the host logs and drops what it cannot take: no exception, no script error.</summary>
public class NativeBadInputTests
{
    private static readonly string Huge = new('x', NativeReceiver.MaxMessageLength + 1);

    // (object, message name, argument, what the log says, at which level; a null level: no error may be logged)
    public static readonly TheoryData<string, string, string, string?, LogType?> Cases = new()
    {
        { "Native", "OnNoSuchThing", "{}", "SendMessage OnNoSuchThing has no receiver on Native", LogType.Warning },
        { "Native", new string('M', 5000), "", "SendMessage " + new string('M', 64) + "…", LogType.Warning },
        { "Native", "", "", "has no receiver on Native", LogType.Warning },
        { "NoSuchObject", "OnTransactionComplete", "{}", "SendMessage: object NoSuchObject not found", LogType.Warning },
        { "Native", "OnProductInfoBack", "[{\"pid\":", "", LogType.Error },
        { "Native", "OnProductInfoBack", "", "", LogType.Error },
        // A setup code that is no number is a failed setup (its error line is the bridge's own).
        { "Native", "OnSetupComplete", "not-a-code", null, LogType.Error },
        { "Native", "OnSetupComplete", "99999999999999999999", null, LogType.Error },
        { "Native", "OnTransactionComplete", Huge, "OnTransactionComplete dropped: its argument has " + Huge.Length + " characters", LogType.Warning },
        { "Native", "OnProductInfoBack", Huge, "OnProductInfoBack dropped", LogType.Warning },
        { "Native", "OnTransactionComplete", "{}", null, null },
        { "Native", "OnRestoreTransactionCount", "many", null, null },
        { "Native", "OnLaunchNativeShareComplete", "\u0000\uFFFF", null, null },
        { "Native", "OnAlertViewClickedConfirmButton", "ignored", null, null },
        { "Native", "OnSignInWithAppleResult", "{\"user\":", null, null },
        { FacebookMessengerUtils.ReceiverName, "OnShareResult", "maybe", null, null },
        { FacebookMessengerUtils.ReceiverName, "OnSomethingElse", "", "has no receiver on _FacebookMessengerMessageReceiver", LogType.Warning },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void BadInputIsLoggedAndDroppedOnEveryPlatform(string target, string message, string argument, string? logged, LogType? level)
    {
        foreach (string platform in new[] { PhoneFixture.Android, PhoneFixture.IOS, PhoneFixture.Desktop })
        {
            using var f = new PhoneFixture(platform);
            FacebookMessengerUtils.Initialize();
            // Every callback slot holds a script function, so whatever reaches one runs script code.
            f.Eval("calls = 0 local cb = function() calls = calls + 1 end " +
                "AndroidNative.SetTransactionComplete(cb) AndroidNative.SetQueryProductCallback(cb) IOSNative.SetTransactionComplete(cb) " +
                "IOSNative.SetQueryProductCallback(cb) IOSNative.SetRestoreTransactionCountCallback(cb) AndroidNative.SetLaunchNativeShareComplete(cb) " +
                "FacebookMessengerUtils.ShareToMessengerNormal('a', 'b', 'c', 'd', cb)");
            NativeMessages.Send(f.Host.Loop, target, message, argument);
            f.Wait(0.05);
            Assert.False(f.Log.Has("[LuaFunctionHelper]"), platform + ": a script error");
            Assert.False(f.Log.Has("", LogType.Exception), platform);
            if (logged is not null && (level != LogType.Error || platform != PhoneFixture.Desktop))
                Assert.True(f.Log.Has(logged, level), platform + ": expected the log to say " + logged[..System.Math.Min(80, logged.Length)]);
            if (level is null or LogType.Warning)
                Assert.False(f.Log.Has("", LogType.Error), platform + ": " + string.Join("\n", f.Log.Lines.Where(l => l.type == LogType.Error).Select(l => l.text)));
            // A huge argument is never written to the log.
            Assert.DoesNotContain(f.Log.Lines, l => l.text.Length > 10_000);
            // The bridge still works afterwards.
            NativeMessages.Send(f.Host.Loop, "Native", "OnTransactionComplete", "{\"ret\":\"0\"}");
            f.Wait(0.05);
            Assert.True((long)f.Eval("return calls")[0]! >= (platform == PhoneFixture.Desktop ? 0 : 1), platform);
        }
    }
}
