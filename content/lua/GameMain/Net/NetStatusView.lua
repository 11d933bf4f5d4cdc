-- Shows the game server's connection state and the coin balance it keeps on a panel, from the
-- template templates/Net/NetStatus.prefab.json laid over the panel.
local GameClient = require("GameMain/Net/GameClient")

local NetStatusView = {}

local TemplatePath = "templates/Net/NetStatus.prefab.json"

local stateText = nil
local coinsText = nil

local function Refresh()
    if stateText == nil or IsNull(stateText) then return end
    stateText.text = "Server: " .. GameClient.State()
    local coins = GameClient.Coins()
    coinsText.text = coins == nil and "Coins: -" or ("Coins: " .. tostring(math.tointeger(coins) or coins))
end

function NetStatusView.Attach(panel)
    GameAssetManager.Instance:LoadPrefab(TemplatePath, function(loaded)
        if IsNull(panel) then return end
        local view = Object.Instantiate(loaded[0], panel.transform, false)
        stateText = view.transform:Find("State"):GetComponent(typeof(Text))
        coinsText = view.transform:Find("Coins"):GetComponent(typeof(Text))
        Refresh()
    end)
end

GameClient.Watch(Refresh)

return NetStatusView
