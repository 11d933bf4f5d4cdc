-- A building beside the demo panel that grows a storey each time the player spends coins on it (its
-- Build button), up to its top; it floats gently the whole time.
local CoinDemo = require("GameMain/Reward/CoinDemo")

local BuildingDemo = {}

BuildingDemo.Price = 100
BuildingDemo.TopLevel = 5

local level = 0
local progress = nil
local label = nil

local function ShowLabel()
    if label == nil or IsNull(label) then return end
    if level >= BuildingDemo.TopLevel then
        label.text = "Built"
    else
        label.text = "Build " .. tostring(BuildingDemo.Price)
    end
end

-- Spends the price on the next storey; false (nothing spent) at the top or without enough coins.
function BuildingDemo.Build()
    if progress == nil or IsNull(progress) or level >= BuildingDemo.TopLevel then return false end
    if not CoinDemo.Spend(BuildingDemo.Price) then
        print("BuildingDemo: not enough coins for level " .. tostring(level + 1))
        return false
    end
    level = level + 1
    local seconds = progress:SetValue(level / BuildingDemo.TopLevel, true, function()
        print("BuildingDemo: grew to level " .. tostring(level))
    end)
    print(string.format("BuildingDemo: building level %d for %d coins, %.2f s", level, BuildingDemo.Price, seconds))
    ShowLabel()
    return true
end

function BuildingDemo.Level()
    return level
end

function BuildingDemo.Attach(panel)
    GameAssetManager.Instance:LoadPrefab("templates/Reward/Building.prefab.json", function(loaded)
        if IsNull(panel) then return end
        local building = Object.Instantiate(loaded[0], panel.transform, false)
        progress = building:GetComponent(typeof(SizeDeltaProgress))
        progress:SetValue(level / BuildingDemo.TopLevel, false)
        local button = building.transform:Find("BuildButton")
        label = button:Find("Label"):GetComponent(typeof(Text))
        ShowLabel()
        building:GetComponent(typeof(LuaBehaviour)):AddControlEventListener(ControlEventListenerType.ButtonOnClick, button.gameObject,
            function() BuildingDemo.Build() end)
    end)
end

return BuildingDemo
