-- The board's mascot: a skeletal character (art/Mascot/Mascot.skeleton.json) idling in the corner.
-- A tap makes it cheer once and puts on (or takes off) its "party" skin.
local MascotDemo = {}

MascotDemo.Path = "templates/Mascot/Mascot.prefab.json"

local mascot

function MascotDemo.Graphic()
    if mascot == nil or IsNull(mascot) then return nil end
    return mascot:GetComponent(typeof(SkeletonGraphic))
end

-- Plays the cheer, then idles again.
function MascotDemo.Cheer()
    local graphic = MascotDemo.Graphic()
    if graphic == nil then return end
    graphic:SetAnimation("cheer", false)
    graphic:AddAnimation("idle", true)
end

function MascotDemo.SetSkin(name)
    if mascot == nil or IsNull(mascot) then return end
    mascot:GetComponent(typeof(SkeletonAttacher)):SetSkin(name)
end

local party = false

function MascotDemo.Tap()
    party = not party
    MascotDemo.SetSkin(party and "party" or "default")
    MascotDemo.Cheer()
end

function MascotDemo.Attach(panel)
    GameAssetManager.Instance:LoadPrefab(MascotDemo.Path, function(loaded)
        mascot = Object.Instantiate(loaded[0], panel.transform.parent, false)
        mascot.name = "Mascot"
        mascot.transform:SetSiblingIndex(panel.transform:GetSiblingIndex() + 1)
        local behaviour = mascot:GetComponent(typeof(LuaBehaviour)) or mascot:AddComponent(typeof(LuaBehaviour))
        behaviour:AddControlEventListener("Button.onClick", mascot, MascotDemo.Tap)
        print("[Lua] MascotDemo idle")
    end)
end

return MascotDemo
