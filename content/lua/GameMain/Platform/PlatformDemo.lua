-- The platform demo under the board panel: a shop that buys a coin pack through the phone's store
-- (the game server credits the paid order, and only then is it consumed),
-- a rewarded ad that grants a bonus roll, a social login button, and (outside release builds) a
-- crash button whose script error becomes a crash report at the local endpoint.
-- Start() wires the store, the ads and the login; Attach(panel) adds the buttons.
local cjson = require("cjson")
local GameClient = require("GameMain/Net/GameClient")

local PlatformDemo = {}

PlatformDemo.PackId = "coins_small"
PlatformDemo.PackCoins = 1000
PlatformDemo.Packs = "coins_small,coins_big"
PlatformDemo.RetryAdSeconds = 10

-- What the demo shows; coins is the game server's balance after the last credited purchase.
local state = { coins = 0, bonusRolls = 0, price = nil, adReady = false, rewardEarned = false, socialReady = false, loggedIn = false, status = "", started = false }
PlatformDemo.State = state

local uid = ""
local labels = {}
local AD = "AppLovinAdvertisingSDK:"

local function Platform() return NativeManager.GetPlatform() end

local function Show()
    if labels.status ~= nil and not IsNull(labels.status) then labels.status.text = state.status end
    if labels.buy ~= nil and not IsNull(labels.buy) then
        labels.buy.text = state.price and (PlatformDemo.PackCoins .. " coins " .. state.price) or ("Buy " .. PlatformDemo.PackCoins .. " coins")
    end
    if labels.ad ~= nil and not IsNull(labels.ad) then labels.ad.text = state.adReady and "Ad: bonus roll" or "Ad loading…" end
    if labels.login ~= nil and not IsNull(labels.login) then labels.login.text = state.loggedIn and "Logged in" or "Log in" end
end

local function Status(text)
    state.status = text
    LogManager.Info("[Lua]PlatformDemo: " .. text)
    Show()
end

-- ---- store ----

local function OnProducts(json)
    local ok, list = pcall(cjson.decode, json)
    if not ok or type(list) ~= "table" then return end
    for _, product in ipairs(list) do
        if product.sku == PlatformDemo.PackId then state.price = product.price end
    end
    Show()
end

local function Finish(order)
    if Platform() == "android" then AndroidNative.FinishTransaction(order.token, uid) else IOSNative.FinishTransaction(order.token) end
end

local function OnOrder(result)
    local ok, order = pcall(cjson.decode, result)
    if not ok or type(order) ~= "table" then
        Status("purchase: unreadable answer")
        return
    end
    if order.ret == "0" then
        Status("purchase paid, crediting…")
        local paid = { productId = order.sku, orderId = order.orderId, token = order.token, receipt = order.receipt }
        GameClient.Purchase(paid, function(answer)
            if answer == nil then
                -- Left unconsumed: the store keeps it owned, and it is credited when it is reported again.
                Status("purchase not credited: no game server")
                return
            end
            if answer.settled then
                -- Consumed only once the server holds the credit, so the pack can be bought again.
                Finish(order)
            end
            if answer.ok then
                state.coins = answer.coins
                Status("bought " .. PlatformDemo.PackCoins .. " coins, " .. state.coins .. " in all")
            elseif answer.settled then
                Status("purchase already credited")
            else
                Status("purchase refused: " .. answer.msg)
            end
        end)
    elseif order.ret == "1" then
        Status("purchase cancelled")
    elseif order.ret == "2" then
        Status("purchase pending")
    else
        Status("purchase failed")
    end
end

local function StartStore()
    if Platform() == "android" then
        AndroidNative.SetQueryProductCallback(OnProducts)
        AndroidNative.SetTransactionComplete(OnOrder)
        AndroidNative.Setup(function() AndroidNative.QueryProductInfo(PlatformDemo.Packs) end)
    elseif Platform() == "ios" then
        IOSNative.SetQueryProductCallback(OnProducts)
        IOSNative.SetTransactionComplete(OnOrder)
        IOSNative.OnLuaPaymentFinishInit()
        IOSNative.QueryProductInfo(PlatformDemo.Packs)
    end
end

function PlatformDemo.Buy()
    if Platform() == "android" then
        AndroidNative.PayGoogle("demo-" .. GameUtils.GetGUID(), PlatformDemo.PackId, uid, nil, nil)
    elseif Platform() == "ios" then
        IOSNative.Buy(PlatformDemo.PackId, uid)
    else
        Status("no store on this platform")
    end
end

-- ---- rewarded ad: a bonus roll ----

local function LoadAd()
    local ads = AppLovinAdManager.Instance
    if ads ~= nil then ads:CreateAndLoadRewardedAd() end
end

local function StartAds()
    local ads = AppLovinAdManager.Instance
    if ads == nil then return end
    local events = LuaFuncManager.Instance
    events:addCustomListener(AD .. "OnRewardedAdLoadedEvent", function()
        state.adReady = true
        Show()
    end)
    events:addCustomListener(AD .. "OnRewardedAdLoadFailedEvent", function(message)
        state.adReady = false
        Status("no ad: " .. tostring(message))
        -- The host does not retry a failed load; the demo asks again a little later.
        GameUtils.DelayCall(LoadAd, PlatformDemo.RetryAdSeconds)
    end)
    events:addCustomListener(AD .. "OnRewardedAdReceivedRewardEvent", function() state.rewardEarned = true end)
    events:addCustomListener(AD .. "OnRewardedAdHiddenEvent", function()
        state.adReady = false
        if state.rewardEarned then
            state.rewardEarned = false
            state.bonusRolls = state.bonusRolls + 1
            Status("bonus roll " .. state.bonusRolls)
            require("GameMain/Dice/DiceDemo").Roll()
        else
            Show()
        end
    end)
    ads:SetInitCompleteCallback(LoadAd)
    ads:InitAppLovinSDK()
end

function PlatformDemo.WatchAd()
    local ads = AppLovinAdManager.Instance
    if ads == nil or not ads:IsRewardedVideoReady() then
        Status("no ad ready")
        return
    end
    ads:ShowRewardedVideo()
end

-- ---- social login ----

local function StartLogin()
    local events = LuaFuncManager.Instance
    events:addCustomListener("LoginFacebookService:onFinishFacebookInit", function(ok) state.socialReady = ok end)
    events:addCustomListener("LoginFacebookService:onFinishFacebookLogin", function(ok)
        state.loggedIn = ok
        if ok then Status("logged in as " .. tostring(FacebookManager.Instance:getUserId())) else Status("login failed") end
    end)
    events:addCustomListener("LoginFacebookService:onCancelFacebookLogin", function() Status("login cancelled") end)
    local fb = FacebookManager.Instance
    if fb ~= nil then state.socialReady = fb:isInit() end
end

function PlatformDemo.Login()
    local fb = FacebookManager.Instance
    if fb == nil or not fb:isInit() then
        Status("no social login here")
        return
    end
    fb:Login()
end

-- ---- crash (debug builds) ----

-- Raises a script error: the host logs it and the crash reporter sends it to its endpoint.
function PlatformDemo.Crash()
    GameCrashHelper.AddEventLog("crash button")
    error("the demo's crash button was pressed")
end

function PlatformDemo.Start(playerUid)
    uid = playerUid or ""
    if state.started then return end
    state.started = true
    StartStore()
    StartAds()
    StartLogin()
end

-- ---- the buttons ----

local function Button(root, name, behaviour, onClick)
    local t = root.transform:Find(name)
    behaviour:AddControlEventListener("Button.onClick", t.gameObject, onClick)
    return t:Find("Label"):GetComponent(typeof(Text))
end

function PlatformDemo.Attach(panel)
    GameAssetManager.Instance:LoadPrefab("templates/Platform/PlatformPanel.prefab.json", function(loaded)
        if IsNull(panel) then return end
        local root = Object.Instantiate(loaded[0], panel.transform, false)
        local behaviour = root:GetComponent(typeof(LuaBehaviour))
        labels.buy = Button(root, "BuyButton", behaviour, PlatformDemo.Buy)
        labels.ad = Button(root, "AdButton", behaviour, PlatformDemo.WatchAd)
        labels.login = Button(root, "LoginButton", behaviour, PlatformDemo.Login)
        local crash = root.transform:Find("CrashButton")
        if GameSettings.IsRelease() then
            crash.gameObject:SetActive(false)
        else
            Button(root, "CrashButton", behaviour, PlatformDemo.Crash)
        end
        labels.status = root.transform:Find("Status"):GetComponent(typeof(Text))
        Show()
    end)
end

return PlatformDemo
