-- The prize wheel over the demo panel: it spins up with every roll and stops on the slice the game
-- server's roll decides (the sum of its two dice, slices 1 to 12 clockwise from the top). When no
-- server answers in time a local draw stands in for it, as the dice demo does.
local GameClient = require("GameMain/Net/GameClient")

local WheelDemo = {}

local SLICES = 12
local RADIUS = 72

local wheel = nil
local result = nil
local spin = 0            -- counts spins, so a late deadline of an earlier one does nothing
local spinning = false
local stopping = false
local rollBefore = nil    -- the server's last roll when this spin began: a newer one decides it
local watching = false

local function StopAt(slice, source)
    stopping = true
    local this = spin
    wheel:StopRotateAtIndex(slice, function()
        if this ~= spin then return end
        spinning, stopping = false, false
        if result ~= nil and not IsNull(result) then result.text = "Wheel: " .. tostring(slice) end
        print(string.format("WheelDemo: stopped on slice %d (%s)", slice, source))
    end)
end

local function OnServerChange()
    if not spinning or stopping or wheel == nil or IsNull(wheel) then return end
    local roll = GameClient.LastRoll()
    if roll ~= nil and roll ~= rollBefore then StopAt(roll[1] + roll[2], "server") end
end

-- Spins the wheel until the server's next roll says where to stop (the first spin: the roll after the one
-- the server had answered when the panel opened).
function WheelDemo.Spin(since)
    if spinning or wheel == nil or IsNull(wheel) then return end
    spin = spin + 1
    spinning, stopping = true, false
    if since ~= nil then rollBefore = since.roll else rollBefore = GameClient.LastRoll() end
    if result ~= nil and not IsNull(result) then result.text = "" end
    wheel:StartRotate()
    local this = spin
    GameUtils.DelayCall(function()
        if this == spin and spinning and not stopping and wheel ~= nil and not IsNull(wheel) then
            StopAt(math.random(2, SLICES), "server stand-in")
        end
    end, GameClient.ReplyTimeoutSeconds + 0.5)
    OnServerChange()
end

-- Lays the slice numbers around the disc, so that slice i is under the pointer at (i - 1) twelfths of a turn.
local function Label(disc)
    local template = disc.transform:Find("Slice").gameObject
    for i = 1, SLICES do
        local item = Object.Instantiate(template, disc.transform, false)
        item.name = "Slice" .. tostring(i)
        item:SetActive(true)
        local angle = -(i - 1) * 360 / SLICES
        local rad = math.rad(angle)
        local rt = item:GetComponent(typeof(RectTransform))
        rt.anchoredPosition = Vector2(-math.sin(rad) * RADIUS, math.cos(rad) * RADIUS)
        rt.localEulerAngles = Vector3(0, 0, angle)
        item:GetComponent(typeof(Text)).text = tostring(i)
    end
end

function WheelDemo.Attach(panel)
    if not watching then
        watching = true
        GameClient.Watch(OnServerChange)
    end
    local opened = { roll = GameClient.LastRoll() }
    GameAssetManager.Instance:LoadPrefab("templates/Reward/PrizeWheel.prefab.json", function(loaded)
        if IsNull(panel) then return end
        local layer = Object.Instantiate(loaded[0], panel.transform, false)
        local disc = layer.transform:Find("Disc")
        Label(disc)
        wheel = disc:GetComponent(typeof(WheelRotateHelper))
        wheel:SetWheelPiece(SLICES)
        result = layer.transform:Find("Result"):GetComponent(typeof(Text))
        spinning, stopping = false, false
        local roll = panel.transform:Find("RollButton")
        layer:GetComponent(typeof(LuaBehaviour)):AddControlEventListener(ControlEventListenerType.ButtonOnClick, roll.gameObject,
            function() WheelDemo.Spin() end)
        -- The panel's first throw is already on its way.
        WheelDemo.Spin(opened)
    end)
end

return WheelDemo
