/*
 * Runs the Facebook, Messenger, LINE and share-sheet bridges on a simulated phone and checks both
 * the native calls they make and the answers the scripts get. Manager prepares the settings and
 * Lua listeners and then creates the FacebookManager component, which starts the SDK at once; Seen
 * reads back the login events in order. Login events go through LuaFuncManager, while requests and
 * shares answer a callback passed with the call. Answers arrive only as time passes, so a test
 * queues an outcome, makes the call and then waits past the delay.
 */
using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Platform;
using DiceHost.Settings;

namespace DiceHost.Host.Tests.platform;

/// <summary>Social login, binding, account data, requests and shares, Messenger, LINE and the share sheet.</summary>
public class SocialTests
{
    /// <summary>
    /// Both are handed to the manager through the SDK settings. A test below also searches the log
    /// for ClientToken, which must not appear there.
    /// </summary>
    internal const string AppId = "934512876104321", ClientToken = "5f0c2b9e8d7a6f5e4d3c2b1a09f8e7d6";

    /// <summary>
    /// The login and binding events that Manager listens for. An event missing here would go
    /// unnoticed by Seen.
    /// </summary>
    private static readonly string[] Events =
    [
        FacebookManager.finishLoginInitLuaFuncName, FacebookManager.finishLoginLuaFuncName, FacebookManager.cancelLoginLuaFuncName,
        FacebookManager.finishBindLuaFuncName, FacebookManager.cancelBindLuaFuncName,
    ];

    /// <summary>The manager as the boot creates it, with a script that writes down every login event in order.</summary>
    internal static void Manager(PhoneFixture f, string appId = AppId)
    {
        // The settings and the listeners must be in place before the component is added, because
        // its creation starts the SDK and reads them.
        GameSettings.Instance.SetSdkSetting(FacebookManager.AppIdSetting, appId);
        GameSettings.Instance.SetSdkSetting(FacebookManager.ClientTokenSetting, ClientToken);
        // An entry has the form name|data, so a finished login is noted as the event name followed
        // by |true.
        f.Eval("fb = {} for _, e in ipairs({'" + string.Join("','", Events) + "'}) do " +
            "LuaFuncManager.Instance:addCustomListener(e, function(data) fb[#fb + 1] = e .. '|' .. tostring(data) end) end");
        new GameObject("FacebookManager").AddComponent<FacebookManager>();
    }

    /// <summary>
    /// Brings the Lua table over as one text joined by line breaks. An empty table gives an empty
    /// array, because splitting an empty text would yield one empty entry.
    /// </summary>
    internal static string[] Seen(PhoneFixture f)
    {
        string all = (string)f.Eval("return table.concat(fb, '\\n')")[0]!;
        return all.Length == 0 ? [] : all.Split('\n');
    }

    /// <summary>
    /// The last column is the expected ShareDialogMode: 0 on Android, and on iOS 1 or 2 depending
    /// on whether the Facebook app is installed.
    /// </summary>
    [Theory]
    [InlineData(PhoneFixture.Android, false, 0)]
    [InlineData(PhoneFixture.IOS, false, 2)]
    [InlineData(PhoneFixture.IOS, true, 1)]
    public void TheSdkStartsAtCreationAndTellsTheScripts(string platform, bool appInstalled, int dialogMode)
    {
        var sim = new DeviceSimOptions { InstalledApps = appInstalled ? [FacebookManager.AppScheme] : [] };
        using var f = new PhoneFixture(platform, sim);
        Manager(f);
        // Creating the manager also creates the object that receives the Messenger answers.
        Assert.NotNull(GameObject.Find(FacebookMessengerUtils.ReceiverName));
        Assert.Equal("Social.Init(15, 32)", f.P.Calls.Single(c => c.Name == "Social.Init").ToString());
        f.Wait(f.P.Options.SystemDelay + 0.05);
        // The start is reported only once the SDK has answered, which is why the event is read
        // after the wait.
        Assert.Equal([FacebookManager.finishLoginInitLuaFuncName + "|true"], Seen(f));
        Assert.Equal((1, true, dialogMode), (f.P.Social.Activations, f.P.Social.AdvertiserTracking, f.P.Social.ShareDialogMode));
        Assert.True(f.Log.Has("[FacebookManager InitCallback]  : InitCallback  IsInitialized = True;IsLoggedIn = False"));
        Assert.DoesNotContain(f.Log.Lines, l => l.text.Contains(ClientToken));
    }

    [Fact]
    public void WithoutAnAppIdTheStartFailsAndLoginDoesNothing()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f, appId: "");
        f.Wait(f.P.Options.SystemDelay + 0.05);
        f.Eval("FacebookManager.Instance:Login() FacebookManager.Instance:BindLogin()");
        // Waits past the player's delay, so an answer to a login that had started after all would
        // show up.
        f.Wait(f.P.Options.UserDelay + 0.1);
        // The failed start is the only event: the two login attempts raise none, not even a
        // cancel.
        Assert.Equal([FacebookManager.finishLoginInitLuaFuncName + "|false"], Seen(f));
        Assert.DoesNotContain(f.P.Calls, c => c.Name == "Social.LogIn");
    }

    // (flow, outcome, the one event raised)
    [Theory]
    [InlineData("Login", SocialOutcome.Success, FacebookManager.finishLoginLuaFuncName + "|true")]
    [InlineData("Login", SocialOutcome.Cancel, FacebookManager.cancelLoginLuaFuncName + "|true")]
    [InlineData("Login", SocialOutcome.Error, FacebookManager.finishLoginLuaFuncName + "|false")]
    [InlineData("BindLogin", SocialOutcome.Success, FacebookManager.finishBindLuaFuncName + "|true")]
    [InlineData("BindLogin", SocialOutcome.Cancel, FacebookManager.cancelBindLuaFuncName + "|true")]
    [InlineData("BindLogin", SocialOutcome.Error, FacebookManager.finishBindLuaFuncName + "|false")]
    public void LoginAndBindingAnswerWithOneEvent(string flow, SocialOutcome outcome, string expected)
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        Manager(f);
        f.Wait(f.P.Options.SystemDelay + 0.05);
        // The delay of 1.5 lies between the two checks, at 1.4 and 1.6.
        f.P.Social.QueueAnswer(new SocialAnswer(outcome, Delay: 1.5));
        f.Eval($"FacebookManager.Instance:{flow}()");
        Assert.Equal(["public_profile", "email", "user_friends"], f.P.Social.LastPermissions);
        f.Wait(1.4);
        // The one entry so far is the start event, so the login has not answered yet.
        Assert.Single(Seen(f));
        f.Wait(0.2);
        // An error uses the same event as a success but with false, while a cancel has an event of
        // its own that carries true.
        Assert.Equal([FacebookManager.finishLoginInitLuaFuncName + "|true", expected], Seen(f));
    }

    [Fact]
    public void AccountDataFollowsTheLoginAndLogout()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f);
        f.Wait(f.P.Options.SystemDelay + 0.05);
        // Before a login the user id and the token are nil, but the expiry time is the text "0",
        // so a script can still convert it.
        Assert.Equal(new object?[] { true, false, null, null, "0" },
            f.Eval("local m = FacebookManager.Instance return m:isInit(), m:isLoggedIn(), m:getUserId(), m:getAccessToken(), m:getExpirationTimeStr()"));
        f.Eval("FacebookManager.Instance:Login()");
        f.Wait(f.P.Options.UserDelay + 0.05);
        object?[] data = f.Eval("local m = FacebookManager.Instance return m:isLoggedIn(), m:getUserId(), m:getAccessToken(), m:getExpirationTimeStr()");
        Assert.Equal(true, data[0]);
        Assert.Equal(f.P.Social.CurrentToken!.UserId, data[1]);
        Assert.Equal(f.P.Social.CurrentToken.TokenString, data[2]);
        // The expiry time travels as text holding Unix milliseconds in UTC; one second after the
        // epoch would read "1000".
        long ms = long.Parse((string)data[3]!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new DateTimeOffset(f.P.Social.CurrentToken.ExpirationTimeUtc).ToUnixTimeMilliseconds(), ms);
        Assert.DoesNotContain(f.Log.Lines, l => l.text.Contains(f.P.Social.CurrentToken.TokenString));
        f.Eval("FacebookManager.Instance:LogOut()");
        // The logout takes effect at once, and the values fall back to those from before the
        // login.
        Assert.Equal(new object?[] { false, null, "0" }, f.Eval("local m = FacebookManager.Instance return m:isLoggedIn(), m:getUserId(), m:getExpirationTimeStr()"));
    }

    [Fact]
    public void AnAppRequestGoesToTheNonEmptyPartsAndAnswersItsCallbackOnce()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f);
        f.Eval("req = {} FacebookManager.Instance:AppRequest('Play with me', '1,,2,', 'room=7', 'Dice', function(r) req[#req + 1] = r end)");
        // From '1,,2,' the empty parts are dropped and "1,2" is sent. The null in third place is
        // the filter, which only an invitation fills.
        Assert.Equal("Social.AppRequest(\"Play with me\", \"1,2\", null, \"room=7\", \"Dice\")", f.P.Calls.Single(c => c.Name == "Social.AppRequest").ToString());
        Assert.True(f.Log.Has("AppRequest toList:1,,2,"));
        Assert.True(f.Log.Has("AppRequest to:2"));
        f.Wait(f.P.Options.UserDelay + 0.05);
        // GetTo puts a comma after the last id as well, so two recipients read "1,2,".
        Assert.Equal(new object?[] { 1L, "1,2,", false, false, "" },
            f.Eval("local r = req[1] return #req, r:GetTo(), r:isCanceled(), r:isError(), r:getError()"));
        Assert.StartsWith("req-", (string)f.Eval("return req[1].requestID")[0]!);
        // The request callback is released once it has been answered.
        Assert.Null(FacebookManager.Instance!.appRequestCallback);
        Assert.True(f.Log.Has("FacebookManager FBSocialAppRequestResult:{\"request\""));
    }

    [Fact]
    public void InvitationsKeepTheirCallbackForTheNextOne()
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        Manager(f);
        f.Eval("inv = {} FacebookManager.Instance:Invite('Dice', 'Join me', function(r) inv[#inv + 1] = r:GetTo() end)");
        // An invitation is an app request without recipients: the filter for people who do not
        // have the app takes their place.
        Assert.Equal("Social.AppRequest(\"Join me\", null, \"" + FacebookManager.AppNonUsersFilter + "\", null, \"Dice\")",
            f.P.Calls.Single(c => c.Name == "Social.AppRequest").ToString());
        f.Wait(f.P.Options.UserDelay + 0.05);
        Assert.NotNull(FacebookManager.Instance!.inviteCallback);
        f.Eval("FacebookManager.Instance:Invite('Dice', 'Again', nil)");
        f.Wait(f.P.Options.UserDelay + 0.05);
        // The second invitation passes nil, so its answer reaches no callback, although the first
        // one was still stored until then.
        Assert.Equal(1L, f.Eval("return #inv")[0]);
    }

    // (outcome, isCanceled, isError)
    [Theory]
    [InlineData(SocialOutcome.Success, false, false)]
    [InlineData(SocialOutcome.Cancel, true, false)]
    [InlineData(SocialOutcome.Error, false, true)]
    public void ShareAnswersCarryTheSdkResultAndReleaseTheirCallback(SocialOutcome outcome, bool cancelled, bool error)
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f);
        // Two answers are queued because the test shares twice, first the link and then the feed
        // post.
        f.P.Social.QueueAnswer(new SocialAnswer(outcome, 0.5, "The network went away"));
        f.P.Social.QueueAnswer(new SocialAnswer(outcome, 0.5, "The network went away"));
        // cb is a global so that the second Eval can pass the same function again.
        f.Eval("sh = {} cb = function(r) sh[#sh + 1] = { r:isCanceled(), r:isError(), r:getError(), r.postId } end " +
            "FacebookManager.Instance:ShareLink('https://d.example/r/7', 'Room 7', 'Come', 'https://d.example/p.png', cb)");
        // The link must be answered before the feed post starts, as both kinds of share keep their
        // callback in the one shareCallback field.
        f.Wait(0.6);
        f.Eval("FacebookManager.Instance:FeedShare('42', 'https://d.example', 'n', 'c', 'd', 'p', cb)");
        f.Wait(0.6);
        // The script passes six values; the relay adds the empty seventh itself.
        Assert.Equal("Social.FeedShare(\"42\", \"https://d.example\", \"n\", \"c\", \"d\", \"p\", \"\")", f.P.Calls.Single(c => c.Name == "Social.FeedShare").ToString());
        object?[] got = f.Eval("return #sh, sh[1][1], sh[1][2], sh[1][3], sh[2][4]");
        Assert.Equal(2L, got[0]);
        // The queued message comes through only for an error. After a cancel getError gives an
        // empty text although the answer carried one.
        Assert.Equal((cancelled, error, error ? "The network went away" : ""), ((bool)got[1]!, (bool)got[2]!, (string)got[3]!));
        if (outcome == SocialOutcome.Success) Assert.StartsWith("feed-", (string)got[4]!);
        Assert.Null(FacebookManager.Instance!.shareCallback);
    }

    /// <summary>
    /// The id is escaped before it goes into the path, so it stays a single segment: a slash
    /// becomes %2F, a question mark %3F and an equals sign %3D. Text such as ../me/friends?x= thus
    /// cannot reach another address or add a query. The nil callback does not stop the request.
    /// </summary>
    [Fact]
    public void TheHeadImageRequestNamesOnlyAUser()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        Manager(f);
        f.Eval("FacebookManager.Instance:GetHeadImg('1234', function() end) FacebookManager.Instance:GetHeadImg('../me/friends?x=', nil)");
        Assert.Equal(["Social.GraphGet(\"/1234/picture?height=1024&width=1024\")", "Social.GraphGet(\"/..%2Fme%2Ffriends%3Fx%3D/picture?height=1024&width=1024\")"],
            f.P.Calls.Where(c => c.Name == "Social.GraphGet").Select(c => c.ToString()));
    }

    [Theory]
    [InlineData("Messenger", "true", true)]
    [InlineData("Messenger", "false", false)]
    [InlineData("Line", "true", true)]
    [InlineData("Line", "cancel", false)]
    public void MessengerAndLineAnswerTheirCallbackOnce(string target, string answer, bool success)
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        // The native side answers to a named receiver object, a different one for Messenger and
        // for LINE, but with the same message, OnShareResult.
        string receiver = target == "Messenger" ? FacebookMessengerUtils.ReceiverName : LineShareUtils.ReceiverName;
        string method = target == "Messenger" ? "ShareToMessengerNative" : "ShareTextToLineWithNative";
        f.P.QueueAnswer(method, SimulatedAnswer.SendsTo(receiver, "OnShareResult", answer, 0.4));
        f.Eval("got = {} local cb = function(ok, r) got[#got + 1] = { ok, r } end " + (target == "Messenger"
            ? "FacebookMessengerUtils.ShareToMessengerNormal('Dice', 'Room 7', 'https://d.example/a b.png', '1.0', cb)"
            : "LineShareUtils.ShareToLineNormal('Dice', 'room 7 ü', cb)"));
        string call = f.P.Calls.Single(c => c.Name == method).ToString();
        // Messenger gets the parts separately, with the blank in the image link escaped. LINE gets
        // a single text: the title as it is, a line break, then the escaped message, where ü
        // becomes its two UTF-8 bytes %C3%BC.
        Assert.Equal(target == "Messenger" ? "ShareToMessengerNative(\"Dice\", \"Room 7\", \"https://d.example/a%20b.png\", \"1.0\")"
            : "ShareTextToLineWithNative(\"Dice\nroom%207%20%C3%BC\")", call);
        f.Wait(0.5);
        Assert.Equal(new object?[] { 1L, success, answer }, f.Eval("return #got, got[1][1], got[1][2]"));
        // A second answer must find no callback left, so the count stays at 1.
        f.P.SendTo(receiver, "OnShareResult", "true", 0);
        f.Wait(0.05);
        Assert.Equal(1L, f.Eval("return #got")[0]);
        Assert.True(f.Log.Has((target == "Messenger" ? "FacebookMessengerUtils onMessengerShareCallback:" : "LineShareUtils onLineShareCallback:") + (success ? "True" : "False") + "-" + answer));
    }

    [Fact]
    public void TheShareSheetGetsTheTextDirectlyFollowedByTheLink()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        // Nothing is put between text and link, so the blank has to be at the end of the text.
        f.Eval("res = nil NativeShareUtils.NativeShareUrl('Roll with me ', 'https://d.example/r/7', function(ok, c) res = ok end)");
        Assert.Equal("LaunchNativeShare(\"Roll with me https://d.example/r/7\")", f.TakeCalls().Single().ToString());
        f.Wait(f.P.Options.UserDelay + 0.05);
        Assert.Equal(true, f.Eval("return res")[0]);
        f.Eval("NativeShareUtils.NativeShareImage('png', nil)");
        // The Lua string is passed on as raw bytes: 'png' has three characters, hence byte[3].
        Assert.Equal("ShareImg(byte[3])", f.TakeCalls().Single().ToString());
    }

    [Fact]
    public void OnADesktopNothingStartsAndEveryAnswerIsNeutral()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        Manager(f);
        // The getters give the same values as on a phone before a login, except that isInit is
        // false too.
        Assert.Equal(new object?[] { false, false, null, null, "0" },
            f.Eval("local m = FacebookManager.Instance m:Login() m:BindLogin() m:LogOut() m:GetHeadImg('1', nil) m:Invite('a', 'b', nil) " +
                "m:AppRequest('m', '1,2', '', 't', nil) m:ShareLink('u', 't', 'd', 'p', nil) m:FeedShare('1', 'l', 'n', 'c', 'd', 'p', nil) " +
                "FacebookMessengerUtils.ShareToMessengerNormal('a', 'b', 'c', 'd', nil) LineShareUtils.ShareToLineNormal('a', 'b', nil) " +
                "return m:isInit(), m:isLoggedIn(), m:getUserId(), m:getAccessToken(), m:getExpirationTimeStr()"));
        f.Wait(3);
        // Not even the start event is raised here, whereas a phone without an app id reports
        // false.
        Assert.Empty(Seen(f));
        Assert.False(f.Log.Has("", LogType.Error));
    }
}
