/*
 * Runs the Lua-facing purchase relays against a simulated phone and checks what the scripts, the
 * store and the log get to see. A test builds a PhoneFixture for one platform, installs Lua
 * callbacks through Eval, makes a relay call and then lets time pass with Wait, because simulated
 * answers arrive after SystemDelay, UserDelay or the delay of a queued answer. An answer has to be
 * queued before the call that uses it up. Results are read back from Lua globals, from the
 * recorded calls in f.P.Calls and from the store's Owned and Consumed lists. The later tests do
 * the same for the Samsung and Huawei channels and for IAPManager, whose components must be
 * created before Lua uses their Instance.
 */
using DiceHost.DeviceSim;
using DiceHost.Engine.Core;
using DiceHost.Platform;

namespace DiceHost.Host.Tests.platform;

/// <summary>The store relays: billing setup, cached product lists, purchases passed through unchanged, consumption, restore, the store channels.</summary>
public class PurchaseTests
{
    /// <summary>
    /// Two product ids in the comma-separated form that the query calls take. The Android store
    /// call is expected to carry this text unchanged.
    /// </summary>
    private const string Packs = "coins_small,coins_big";

    /// <summary>
    /// Starts Android billing and returns once the store has answered. It sets inits back to 0, so
    /// after a second run on the same fixture the counter shows only what that run did.
    /// </summary>
    private static void SetUpBilling(PhoneFixture f, string code = "0")
    {
        // Success is what the store answers when nothing is queued, so only other codes are
        // queued, and this must happen before Setup asks.
        if (code != "0") f.P.Store.QueueSetupCode(code);
        f.Eval("inits = 0 AndroidNative.Setup(function() inits = inits + 1 end)");
        // The extra 0.05 carries the clock past the answer instead of stopping right on it.
        f.Wait(f.P.Options.SystemDelay + 0.05);
    }

    [Fact]
    public void BillingSetupRunsTheInitCallbackOnceAndOnlyOnSuccess()
    {
        using (var f = new PhoneFixture(PhoneFixture.Android))
        {
            SetUpBilling(f);
            // Lua integers arrive in C# as long, hence the L suffixes in the expected values.
            Assert.Equal(new object?[] { 1L, true, 0L }, f.Eval("return inits, AndroidNative.IsSupported, AndroidNative.SupportCode"));
            Assert.True(f.Log.Has("[AndroidNative]OnSetupComplete result.0"));
            Assert.True(f.Log.Has("[AndroidNative]Setup Complete.0"));
            // A second success answer finds the callback released.
            f.P.Send("OnSetupComplete", "0", 0);
            f.Wait(0.05);
            Assert.Equal(1L, f.Eval("return inits")[0]);
        }

        using var g = new PhoneFixture(PhoneFixture.Android);
        // Code 3 stands for a failed setup: the init callback must not run, and SupportCode keeps
        // the store's text "3" as the number 3.
        SetUpBilling(g, "3");
        Assert.Equal(new object?[] { 0L, false, 3L }, g.Eval("return inits, AndroidNative.IsSupported, AndroidNative.SupportCode"));
        Assert.True(g.Log.Has("[AndroidNative]Setup Failed.", LogType.Error));
        // The completion line is written for a failure too, with the code after the dot. The error
        // line checked above is what tells the two cases apart.
        Assert.True(g.Log.Has("[AndroidNative]Setup Complete.3"));
        // The callback stays stored for a later successful setup.
        SetUpBilling(g);
        Assert.Equal(1L, g.Eval("return inits")[0]);
    }

    [Fact]
    public void AProductListIsAskedOnceAndAnsweredFromTheCacheUntilTheListChanges()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        SetUpBilling(f);
        // TakeCalls hands over the recorded calls and empties the record, so the calls made by the
        // setup do not disturb the exact comparisons below.
        f.TakeCalls();
        // Answers are appended, so #lists counts the deliveries and an earlier JSON text stays
        // available for comparison with a later one.
        f.Eval("lists = {} AndroidNative.SetQueryProductCallback(function(json) lists[#lists + 1] = json end)");
        f.Eval($"AndroidNative.QueryProductInfo('{Packs}')");
        // No time has passed yet, so the store call goes out within QueryProductInfo itself; only
        // the answer is delayed.
        Assert.Equal(["loadProductList(\"" + Packs + "\")"], f.TakeCalls().Select(c => c.ToString()));
        f.Wait(f.P.Options.SystemDelay + 0.05);
        object?[] first = f.Eval("return #lists, lists[1]");
        Assert.Equal(1L, first[0]);
        string json = (string)first[1]!;
        // Only the leading members are pinned down, which leaves the rest of the entry free to
        // change without breaking this test.
        Assert.StartsWith("[{\"pid\":\"coins_small\",\"sku\":\"coins_small\",\"price\":\"$0.99\"", json);
        Assert.Contains("{\"pid\":\"coins_big\"", json);

        // Same list: answered at once, from the cache, without the store.
        f.Eval($"AndroidNative.QueryProductInfo('{Packs}')");
        Assert.Empty(f.TakeCalls());
        // There is no Wait after the second query, so the callback must have run inside it, and it
        // got the very same text as the first time.
        Assert.Equal(new object?[] { 2L, json }, f.Eval("return #lists, lists[2]"));

        // Another list drops the cache and asks again.
        f.Eval("AndroidNative.QueryProductInfo('coins_big')");
        Assert.Equal(["loadProductList(\"coins_big\")"], f.TakeCalls().Select(c => c.ToString()));
        // Still 2: the changed list gets no answer from the old cache, and the third entry comes
        // only after the store's delay.
        Assert.Equal(2L, f.Eval("return #lists")[0]);
        f.Wait(f.P.Options.SystemDelay + 0.05);
        Assert.StartsWith("[{\"pid\":\"coins_big\"", (string)f.Eval("return lists[3]")[0]!);
    }

    [Theory]
    [InlineData("0", false)] // setup succeeds: the scripts' init callback is where they ask again
    [InlineData("5", true)]  // setup fails: the waiting request goes out anyway
    public void AProductQueryBeforeSetupWaitsForItsAnswer(string setupCode, bool asksStore)
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        if (setupCode != "0") f.P.Store.QueueSetupCode(setupCode);
        // The init callback is nil, so no script asks again after a successful setup. A store call
        // seen later can therefore only come from the relay itself.
        f.Eval($"AndroidNative.Setup(nil) AndroidNative.QueryProductInfo('{Packs}')");
        // This check needs SystemDelay to be longer than 0.1, so that the setup is still
        // unanswered. The next wait then brings the total to 0.1 past the delay.
        f.Wait(0.1);
        Assert.DoesNotContain(f.P.Calls, c => c.Name == "loadProductList");
        f.Wait(f.P.Options.SystemDelay);
        Assert.Equal(asksStore, f.P.Calls.Any(c => c.Name == "loadProductList"));
        // A later query after a failed setup still reaches the store.
        if (asksStore)
        {
            f.Eval("AndroidNative.QueryProductInfo('coins_big')");
            // Two calls: the request that waited for the setup and the one just made.
            Assert.Equal(2, f.P.Calls.Count(c => c.Name == "loadProductList"));
        }
    }

    /// <summary>
    /// Unlike Android, iOS has no cache in front of the store: the same list asked twice gives two
    /// native calls and two answers. The relay also writes the product JSON anew before the scripts
    /// get it.
    /// </summary>
    [Fact]
    public void IOSProductListsAreRewrittenAndAskedEveryTime()
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        f.Eval("lists = {} IOSNative.SetQueryProductCallback(function(json) lists[#lists + 1] = json end)");
        // The blanks around the brackets and the colon are there to be removed. The comma and the
        // blank inside "0,99 €" belong to the value and must survive.
        f.P.QueueAnswer("_QueryProductInfo", SimulatedAnswer.Sends("OnProductInfoBack", "[ {\"pid\" : \"coins_small\", \"price\":\"0,99 €\"} ]", 0.1));
        f.Eval($"IOSNative.QueryProductInfo('{Packs}') IOSNative.QueryProductInfo('{Packs}')");
        f.Wait(f.P.Options.SystemDelay + 0.05);
        Assert.Equal(2, f.P.Calls.Count(c => c.Name == "_QueryProductInfo"));
        object?[] got = f.Eval("return #lists, lists[1]");
        Assert.Equal(2L, got[0]);
        Assert.Equal("[{\"pid\":\"coins_small\",\"price\":\"0,99 €\"}]", got[1]);
    }

    // (platform, outcome, the order's ret)
    [Theory]
    [InlineData(PhoneFixture.Android, StoreOutcome.Success, "0")]
    [InlineData(PhoneFixture.Android, StoreOutcome.Cancel, "1")]
    [InlineData(PhoneFixture.Android, StoreOutcome.Pending, "2")]
    [InlineData(PhoneFixture.Android, StoreOutcome.Failure, "-1")]
    [InlineData(PhoneFixture.IOS, StoreOutcome.Success, "0")]
    [InlineData(PhoneFixture.IOS, StoreOutcome.Cancel, "1")]
    [InlineData(PhoneFixture.IOS, StoreOutcome.Pending, "2")]
    [InlineData(PhoneFixture.IOS, StoreOutcome.Failure, "-1")]
    public void APurchaseEndsInTheTransactionCallbackAfterThePlayersTime(string platform, StoreOutcome outcome, string ret)
    {
        using var f = new PhoneFixture(platform);
        bool android = platform == PhoneFixture.Android;
        string relay = android ? "AndroidNative" : "IOSNative";
        // The 2 second delay plays the player's time in the store sheet. The waits of 1.9 and 0.2
        // enclose it: no order at 1.9, one order by 2.1.
        f.P.Store.QueueAnswer(new StoreAnswer(outcome, Delay: 2.0));
        f.Eval($"orders = {{}} {relay}.SetTransactionComplete(function(r) orders[#orders + 1] = r end)");
        f.Eval(android ? "AndroidNative.PayGoogle('o-77', 'coins_big', 'u-1', nil, nil)" : "IOSNative.Buy('coins_big', 'u-1')");
        f.Wait(1.9);
        Assert.Equal(0L, f.Eval("return #orders")[0]);
        f.Wait(0.2);
        string order = (string)f.Eval("return orders[1]")[0]!;
        var parsed = System.Text.Json.JsonDocument.Parse(order).RootElement;
        // The code is a JSON string, "-1" and not -1; GetString would throw on a number.
        Assert.Equal(ret, parsed.GetProperty("ret").GetString());
        Assert.Equal("coins_big", parsed.GetProperty("sku").GetString());
        // Only PayGoogle is given an order id by the caller. Buy takes none, so there is nothing
        // to compare on iOS.
        if (android) Assert.Equal("o-77", parsed.GetProperty("orderId").GetString());
        // A pending purchase already counts as owned: its order carries a token and it is in the
        // store's Owned list. After a cancel or a failure the token is not a string and nothing is
        // owned.
        bool owned = outcome is StoreOutcome.Success or StoreOutcome.Pending;
        Assert.Equal(owned, parsed.GetProperty("token").ValueKind == System.Text.Json.JsonValueKind.String);
        Assert.Equal(owned ? 1 : 0, f.P.Store.Owned.Count);
        // The trace line of every answer, then the next purchase is served by the same callback.
        Assert.True(f.Log.Has(NativeReceiver.TransactionTrace + order));
        // Nothing is queued for this purchase, so the store gives its default answer after
        // UserDelay.
        f.Eval(android ? "AndroidNative.PayGoogle('o-78', 'coins_small', 'u-1', nil, nil)" : "IOSNative.Buy('coins_small', 'u-1')");
        f.Wait(f.P.Options.UserDelay + 0.05);
        // The callback was set once and has now run twice, so the transaction callback is not
        // released after use as the billing init callback is.
        Assert.Equal(2L, f.Eval("return #orders")[0]);
    }

    /// <summary>
    /// Sends the native message directly, with no purchase behind it, so only the way from the
    /// receiver to the Lua callback is tested. The last two columns pair a message with its setter;
    /// on iOS the setter for OnQueryPurchaseBySkuIdComplete speaks of a product id instead.
    /// </summary>
    [Theory]
    [InlineData(PhoneFixture.Android, "OnTransactionComplete", "AndroidNative.SetTransactionComplete")]
    [InlineData(PhoneFixture.Android, "OnQueryPurchaseBySkuIdComplete", "AndroidNative.SetQueryPurchaseBySkuIdComplete")]
    [InlineData(PhoneFixture.IOS, "OnTransactionComplete", "IOSNative.SetTransactionComplete")]
    [InlineData(PhoneFixture.IOS, "OnQueryPurchaseBySkuIdComplete", "IOSNative.SetQueryPurchaseByProductIdComplete")]
    [InlineData(PhoneFixture.IOS, "OnRestoreTransactionCount", "IOSNative.SetRestoreTransactionCountCallback")]
    public void AnswersReachTheirCallbackByteForByte(string platform, string message, string setter)
    {
        using var f = new PhoneFixture(platform);
        // Whitespace, member order, an unknown member, escapes and non-ASCII: none of it is the host's to touch.
        const string raw = " {\"ret\":\"0\",  \"zeta\":1,\"orderId\":\"GPA.33\\u0041\",\"note\":\"ünïcode \\\"q\\\"\"} ";
        f.Eval($"got = nil {setter}(function(r) got = r end)");
        f.P.Send(message, raw, 0);
        f.Wait(0.05);
        Assert.Equal(raw, f.Eval("return got")[0]);
        // Without a callback the answer is dropped quietly.
        f.Eval($"{setter}(nil)");
        f.P.Send(message, "{}", 0);
        f.Wait(0.05);
        Assert.False(f.Log.Has("", LogType.Error));
    }

    /// <summary>
    /// Buys two products, finishes the first and then asks the store what is left, by the general
    /// query and by product id.
    /// </summary>
    [Theory]
    [InlineData(PhoneFixture.Android)]
    [InlineData(PhoneFixture.IOS)]
    public void FinishingConsumesThePurchaseAndTheQueriesSeeWhatIsLeft(string platform)
    {
        using var f = new PhoneFixture(platform);
        bool android = platform == PhoneFixture.Android;
        string relay = android ? "AndroidNative" : "IOSNative";
        f.Eval($"orders, bySku = {{}}, {{}} {relay}.SetTransactionComplete(function(r) orders[#orders + 1] = r end)");
        f.Eval(android ? "AndroidNative.SetQueryPurchaseBySkuIdComplete(function(r) bySku[#bySku + 1] = r end)"
            : "IOSNative.SetQueryPurchaseByProductIdComplete(function(r) bySku[#bySku + 1] = r end)");
        // Both purchases start before any time passes, so a single UserDelay covers the two
        // answers.
        f.Eval(android ? "AndroidNative.PayGoogle('o-1', 'coins_small', 'u', nil, nil) AndroidNative.PayGoogle('o-2', 'coins_big', 'u', nil, nil)"
            : "IOSNative.Buy('coins_small', 'u') IOSNative.Buy('coins_big', 'u')");
        f.Wait(f.P.Options.UserDelay + 0.05);
        // The first owned entry is coins_small, the product bought first. Its token is what names
        // the purchase to FinishTransaction.
        string token = f.P.Store.Owned[0].token!;
        f.Eval(android ? $"AndroidNative.FinishTransaction('{token}', 'u')" : $"IOSNative.FinishTransaction('{token}')");
        // Finishing takes effect within the call; no Wait is needed before the store shows the
        // purchase as consumed.
        Assert.Equal([token], f.P.Store.Consumed);
        Assert.Equal(["coins_big"], f.P.Store.Owned.Select(o => o.sku));
        // The unfinished purchase comes again when the scripts ask for what is owned.
        f.Eval(android ? "AndroidNative.QueryPurchases() AndroidNative.QueryPurchaseBySkuId('coins_small') AndroidNative.QueryPurchaseBySkuId('coins_big')"
            : "IOSNative.QueryPurchases() IOSNative.QueryPurchaseWithProductId('coins_small') IOSNative.QueryPurchaseWithProductId('coins_big')");
        f.Wait(f.P.Options.SystemDelay + 0.05);
        // The first two orders came from the payments, so the answer to QueryPurchases is the
        // third and arrives through the transaction callback. The queries by id use their own
        // callback: the consumed coins_small gives an empty object, coins_big its full order.
        object?[] got = f.Eval("return #orders, orders[3], bySku[1], bySku[2]");
        Assert.Equal(3L, got[0]);
        Assert.Equal(f.P.Store.Owned[0].ToJson(), got[1]);
        Assert.Equal("{}", got[2]);
        Assert.Equal(f.P.Store.Owned[0].ToJson(), got[3]);
    }

    [Fact]
    public void IOSRestoreAnswersTheCountOfPurchasesFound()
    {
        using var f = new PhoneFixture(PhoneFixture.IOS);
        f.Eval("IOSNative.Buy('coins_small', '') IOSNative.Buy('coins_big', '')");
        f.Wait(f.P.Options.UserDelay + 0.05);
        f.Eval("count = nil IOSNative.SetRestoreTransactionCountCallback(function(c) count = c end) IOSNative.OnRestoreApplePurchase()");
        f.Wait(f.P.Options.SystemDelay + 0.05);
        // The script receives the count as text, "2", not as a number.
        Assert.Equal("2", f.Eval("return count")[0]);
    }

    [Fact]
    public void OnADesktopThePurchaseRelaysAnswerNothingAndFailNothing()
    {
        using var f = new PhoneFixture(PhoneFixture.Desktop);
        // The calls share one chunk because cb is a local and a later Eval could not see it. One
        // counter serves the callbacks of both relays, so a single stray answer would show.
        f.Eval("called = 0 local function cb() called = called + 1 end " +
            "AndroidNative.Setup(cb) AndroidNative.SetQueryProductCallback(cb) AndroidNative.SetTransactionComplete(cb) " +
            $"AndroidNative.QueryProductInfo('{Packs}') AndroidNative.PayGoogle('o', 'coins_small', 'u', nil, nil) AndroidNative.FinishTransaction('t', 'p') " +
            "AndroidNative.QueryPurchases() AndroidNative.QueryPurchaseBySkuId('x') IOSNative.SetTransactionComplete(cb) IOSNative.Buy('coins_small', '') " +
            "IOSNative.QueryProductInfo('x') IOSNative.OnRestoreApplePurchase() NativeManager.OpenAppcoinsWallet('https://wallet.example/pay')");
        // The wait gives a delayed answer the chance to show up before the counter is read.
        f.Wait(3);
        // These are the values before any setup has been answered: SupportCode is -1, while an
        // answered setup leaves the store's own code there.
        Assert.Equal(new object?[] { 0L, false, -1L }, f.Eval("return called, AndroidNative.IsSupported, AndroidNative.SupportCode"));
        Assert.False(f.Log.Has("", LogType.Error));
        Assert.False(f.Log.Has("", LogType.Warning));
    }

    /// <summary>
    /// With the wallet installed the intent names its package, so the link opens there. Without it
    /// the package is null and the link goes out unbound.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAppcoinsWalletOpensTheLinkInTheWalletWhenItIsInstalled(bool installed)
    {
        // The list of installed apps is part of the options the fixture is built with, so it is
        // fixed before the script asks.
        var sim = new DeviceSimOptions { InstalledApps = installed ? [NativeManager.AppcoinsWalletPackage] : [] };
        using var f = new PhoneFixture(PhoneFixture.Android, sim);
        f.Eval("NativeManager.OpenAppcoinsWallet('https://wallet.example/pay?o=1')");
        Assert.Equal(new DiceHost.Native.AndroidIntent(DiceHost.Native.AndroidIntent.ActionView, "https://wallet.example/pay?o=1",
            installed ? NativeManager.AppcoinsWalletPackage : null), f.P.LastIntent);
        // A missing wallet leaves a warning but no error, since the link is still opened.
        Assert.Equal(!installed, f.Log.Has("NameNotFoundException", LogType.Warning));
        Assert.False(f.Log.Has("", LogType.Error));
    }

    // (outcome, ret of the order the scripts get)
    [Theory]
    [InlineData(StoreOutcome.Cancel, "{\"orderId\":null,\"originalJson\":null,\"signature\":null,\"receipt\":null,\"ret\":\"1\",\"sku\":null,\"token\":null}")]
    [InlineData(StoreOutcome.Failure, "{\"orderId\":null,\"originalJson\":null,\"signature\":null,\"receipt\":null,\"ret\":\"-1\",\"sku\":null,\"token\":null}")]
    public void ASamsungPaymentThatFailsGivesAnOrderWithOnlyItsRet(StoreOutcome outcome, string order)
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        // The component has to exist before the script reads SamsungManager.Instance.
        new GameObject("Samsung").AddComponent<SamsungManager>();
        f.P.Samsung.Store.QueueAnswer(new StoreAnswer(outcome, 0.5));
        f.Eval("got = nil local m = SamsungManager.Instance m:SetTransactionComplete(function(r) got = r end) m:Setup() m:StartPayment('coins_big', 'pass-1')");
        // Setup makes the Samsung channel ready at once, without a Wait. isPaying is set by
        // StartPayment and stays true until the store answers at 0.5.
        Assert.Equal(new object?[] { true, true }, f.Eval("return SamsungManager.Instance.IsIAPInitialized, SamsungManager.Instance.isPaying"));
        f.Wait(0.6);
        // The order is compared as a whole text: members without a value are written as null
        // instead of being left out. The answer also ends the paying state.
        Assert.Equal(new object?[] { order, false }, f.Eval("return got, SamsungManager.Instance.isPaying"));
        Assert.True(f.Log.Has(SamsungManager.LOG_TAG + "OnBuyProductFailure errcode is " + (outcome == StoreOutcome.Cancel ? "ORDER_STATE_CANCEL" : "ORDER_STATE_FAIL"), LogType.Warning));
    }

    /// <summary>
    /// Checks how a channel recovers a payment whose answer never came. Coming back to the app
    /// while isPaying is true plans one query for owned purchases, even if the player leaves and
    /// returns again at once.
    /// </summary>
    [Theory]
    [InlineData("Samsung")]
    [InlineData("Huawei")]
    public void ReturningDuringAChannelPaymentAsksForOwnedPurchasesOnce4SecondsLater(string channel)
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        // Both managers derive from StoreChannelRelay, so isPaying can be read the same way for
        // either channel.
        StoreChannelRelay relay = channel == "Samsung" ? new GameObject("S").AddComponent<SamsungManager>() : new GameObject("H").AddComponent<HMSManager>();
        string lua = channel == "Samsung" ? "SamsungManager.Instance" : "HMSManager.Instance";
        string pay = channel == "Samsung" ? "m:StartPayment('coins_big', 'p')" : "m:Pay('coins_big')";
        SimulatedStoreChannel sdk = channel == "Samsung" ? f.P.Samsung : f.P.Huawei;
        // The player leaves the store sheet open and goes away: the store never answers the payment.
        sdk.Store.QueueAnswer(new StoreAnswer(StoreOutcome.Success, Delay: 1000));
        f.Eval($"owned = {{}} local m = {lua} m:SetOwnedPurchasesComplete(function(j) owned[#owned + 1] = j end) m:Setup() {pay}");
        Assert.True(relay.isPaying);
        f.P.SetBackground(true);
        f.Wait(0.1);
        f.P.SetBackground(false);
        f.P.SetBackground(true);
        f.P.SetBackground(false);
        // At 3.9 after the return the query must not have gone out. The next wait reaches 4.1 plus
        // SystemDelay, enough for the query and for its answer.
        f.Wait(3.9);
        Assert.DoesNotContain(f.P.Calls, c => c.Name == channel + ".QueryOwnedPurchases");
        f.Wait(0.2 + f.P.Options.SystemDelay);
        Assert.Single(f.P.Calls, c => c.Name == channel + ".QueryOwnedPurchases");
        Assert.Equal(1L, f.Eval("return #owned")[0]);
        // The purchase is found as owned although its payment answer is still some 1000 seconds
        // away. For Samsung the text starts with the order id samsung-order-1.
        Assert.StartsWith("[{\"orderId\":\"" + channel.ToLowerInvariant() + "-order-1\"", (string)f.Eval("return owned[1]")[0]!);
    }

    [Fact]
    public void HuaweiIsInitializedOnlyOnceItsStoreReportsItsStartAndItsAdCallsAreInert()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        new GameObject("H").AddComponent<HMSManager>();
        f.Eval("started = nil local m = HMSManager.Instance m:SetInitIAPComplete(function(ok) started = ok end) m:InitHMSIAP()");
        // InitHMSIAP returns before the store has started, so the flag is still false here; it
        // turns true together with the started callback.
        Assert.Equal(false, f.Eval("return HMSManager.Instance.IsIAPInitialized")[0]);
        f.Wait(f.P.Options.SystemDelay + 0.05);
        Assert.Equal(new object?[] { true, true }, f.Eval("return HMSManager.Instance.IsIAPInitialized, started"));
        // The ad and sign-in calls run without effect on the answers: no video is ready, and the
        // two ids are empty strings, not nil.
        Assert.Equal(new object?[] { false, "", "" },
            f.Eval("local m = HMSManager.Instance m:InitHMSAuth() m:InitHMSAd() m:CreateAndLoadRewardedAd() m:ShowRewardedVideo() m:SignInWithFb('t') " +
                "return m:IsRewardedVideoReady(), m:GetAdUnitId(), m:GetOAID()"));
        Assert.True(f.Log.Has(HMSManager.LOG_TAG + "InitHMSAuth"));
    }

    [Fact]
    public void TheGeneralStoreRelayDeliversItsProductsAsJson()
    {
        using var f = new PhoneFixture(PhoneFixture.Android);
        IAPManager iap = new GameObject("IAP").AddComponent<IAPManager>();
        // InitPayment on its own delivers no list in this test. The two entries come from the
        // OnInitComplete calls below, made directly from C#.
        f.Eval("lists = {} IAPManager.Instance:SetQueryProductCallback(function(j) lists[#lists + 1] = j end) IAPManager.Instance:InitPayment('a,b', PayChannelType.Google)");
        iap.OnInitComplete([new SkuDetailInfo { pid = "a", sku = "a", price = "$1", type = 1 }]);
        // A null product list still reaches the callback, as an empty JSON array.
        iap.OnInitComplete(null);
        // Members that were not set are written as null, and type stays a number. IsInitialized
        // remains false through both calls.
        Assert.Equal(new object?[] { 2L, "[{\"pid\":\"a\",\"sku\":\"a\",\"price\":\"$1\",\"title\":null,\"description\":null,\"type\":1,\"priceAmountMicros\":null,\"priceCurrencyCode\":null,\"subscriptionPeriod\":null,\"freeTrialPeriod\":null}]", "[]", false },
            f.Eval("return #lists, lists[1], lists[2], IAPManager.Instance.IsInitialized"));
    }
}
