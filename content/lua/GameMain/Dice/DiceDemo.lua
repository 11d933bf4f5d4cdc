-- The dice demo: the panel's Roll button asks the game server for a roll (GameMain/Net/GameClient)
-- and throws two dice in 3D that land on the server's numbers. When no server answers, a local
-- random draw stands in for it (LocalServerStandIn).
local GameClient = require("GameMain/Net/GameClient")
local NetStatusView = require("GameMain/Net/NetStatusView")

local DiceDemo = {}

local ScenePath = "templates/Dice/DiceScene.prefab.json"

local controller = nil
local loading = false
local rolling = false
local pending = false

-- Stands in for the game server's roll result.
local function LocalServerStandIn()
    return { math.random(1, 6), math.random(1, 6) }
end

local function ThrowNumbers(numbers, source)
    local seconds = controller:LuaRollDiceNew(numbers, true, function()
        rolling = false
        print("[Lua] DiceDemo landed " .. numbers[1] .. " " .. numbers[2])
        require("GameMain/Audio/AudioDemo").PlayCoin()
    end, nil, false, false, -1)
    require("GameMain/Audio/AudioDemo").PlayRoll()
    print(string.format("[Lua] DiceDemo rolls %d %d (%s), %.2f s", numbers[1], numbers[2], source, seconds))
    -- Each die pulses its face 1.2 s before the playback ends, as the test bench does.
    GameUtils.DelayCall(function()
        if controller ~= nil and not IsNull(controller) then
            controller:DicePlayAnimation({ "Dice_Anim_" .. numbers[1], "Dice_Anim_" .. numbers[2] })
            print("[Lua] DiceDemo pulses faces " .. numbers[1] .. " " .. numbers[2])
        end
    end, math.max(0, seconds - 1.2))
end

local function Throw()
    rolling = true
    GameClient.Roll(function(numbers)
        if controller == nil or IsNull(controller) then
            rolling = false
            return
        end
        if numbers ~= nil then
            ThrowNumbers(numbers, "server")
        else
            ThrowNumbers(LocalServerStandIn(), "server stand-in")
        end
    end)
end

local function EnsureScene(onReady)
    if controller ~= nil and not IsNull(controller) then
        onReady()
        return
    end
    pending = true
    if loading then return end
    loading = true
    GameAssetManager.Instance:LoadPrefab(ScenePath, function(loaded)
        local scene = Object.Instantiate(loaded[0])
        Object.DontDestroyOnLoad(scene)
        controller = scene.transform:Find("DiceSceneController"):GetComponent(typeof(DiceSceneController))
        loading = false
        if controller ~= nil and pending then
            pending = false
            controller:Init()
            onReady()
        end
    end)
end

function DiceDemo.Roll()
    if rolling then return end
    EnsureScene(Throw)
end

-- Wires the Roll button of a panel through a listener of its own (other demos listen on the same button).
function DiceDemo.Attach(panel)
    local button = panel.transform:Find("RollButton")
    if button == nil then return end
    local behaviour = button.gameObject:AddComponent(typeof(LuaBehaviour))
    behaviour:AddControlEventListener("Button.onClick", button.gameObject, DiceDemo.Roll)
    NetStatusView.Attach(panel)
    -- A first throw when the panel opens, so the table shows dice from the start.
    DiceDemo.Roll()
end

return DiceDemo
