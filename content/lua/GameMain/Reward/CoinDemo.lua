-- Coin reward of the demo panel: after a roll, coins burst from the Roll button and gather at the
-- panel's coin counter, which counts up one coin at a time as they land.
local CoinDemo = {}

-- The demo has no game server: this local stand-in for the server's coin amount is what the counter shows.
local localServerCoinAmount = 0

local COINS_PER_FLIGHT = 8
local AMOUNT_PER_COIN = 25
local shownLabel = nil

local function Fly(reward)
    local anim, label = reward.anim, reward.label
    local shown = localServerCoinAmount
    localServerCoinAmount = localServerCoinAmount + COINS_PER_FLIGHT * AMOUNT_PER_COIN
    local target = localServerCoinAmount
    anim:OnEachComplete(function()
        shown = math.min(shown + AMOUNT_PER_COIN, target)
        label.text = tostring(shown)
    end)
    anim:OnComplete(function()
        label.text = tostring(target)
        print("CoinDemo: counter at " .. tostring(target))
    end)
    print("CoinDemo: " .. tostring(COINS_PER_FLIGHT) .. " coins fly to the counter")
    anim:Play(COINS_PER_FLIGHT, reward.from, reward.to)
end

-- Builds the reward layer over a shown demo panel and plays a flight after every roll (and once at start).
function CoinDemo.Attach(panel)
    GameAssetManager.Instance:LoadPrefab("templates/Reward/CoinReward.prefab.json", function(loaded)
        if IsNull(panel) then return end
        local layer = Object.Instantiate(loaded[0], panel.transform, false)
        local reward = {
            anim = layer:GetComponent(typeof(CoinConvergeAnimation)),
            label = layer.transform:Find("CoinCount"):GetComponent(typeof(Text)),
            to = layer.transform:Find("CoinIcon").localPosition,
        }
        local roll = panel.transform:Find("RollButton")
        reward.from = roll.localPosition
        reward.label.text = tostring(localServerCoinAmount)
        shownLabel = reward.label
        -- The layer's own behaviour holds the listener, beside whatever else the panel hangs on the button.
        layer:GetComponent(typeof(LuaBehaviour)):AddControlEventListener(ControlEventListenerType.ButtonOnClick, roll.gameObject,
            function() Fly(reward) end)
        Fly(reward)
    end)
end

-- Spends coins the counter holds (the building demo's purchases); false when there are not enough.
function CoinDemo.Spend(amount)
    if localServerCoinAmount < amount then return false end
    localServerCoinAmount = localServerCoinAmount - amount
    if shownLabel ~= nil and not IsNull(shownLabel) then shownLabel.text = tostring(localServerCoinAmount) end
    return true
end

function CoinDemo.Amount()
    return localServerCoinAmount
end

return CoinDemo
