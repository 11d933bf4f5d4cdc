-- The map demo: three main pages (a zoomable board map, rules, shop) behind a tab bar. The pages
-- snap, shrink toward each other and shade while they change; the map pans with a finger and zooms
-- with a pinch (Shift-drag on a desktop). On the map page the fingers belong to the map: the tabs
-- change pages there.
local PagerDemo = {}

local PanelPath = "templates/UI/Pager/MapPanel.prefab.json"
local Side = 8
local TileSize = 160

local host
local panel

local tileColors = { Color(0.85, 0.78, 0.55, 1), Color(0.62, 0.8, 0.58, 1) }
local startColor = Color(1, 0.82, 0.29, 1)

local function Listen(go, func)
    local behaviour = go:GetComponent(typeof(LuaBehaviour)) or go:AddComponent(typeof(LuaBehaviour))
    behaviour:AddControlEventListener("Button.onClick", go, func)
end

-- An 8 x 8 board of numbered tiles on the map, the start tile gold.
local function BuildBoard(map)
    local tiles = map:Find("Tiles")
    local labelFont = panel.transform:Find("Title"):GetComponent(typeof(Text)).font
    local origin = -(Side * TileSize) / 2 + TileSize / 2
    for row = 0, Side - 1 do
        for col = 0, Side - 1 do
            local n = row * Side + col + 1
            local tile = GameObject("Tile" .. n)
            local rt = tile:AddComponent(typeof(RectTransform))
            rt:SetParent(tiles, false)
            rt.sizeDelta = Vector2(TileSize - 12, TileSize - 12)
            rt.anchoredPosition = Vector2(origin + col * TileSize, origin + row * TileSize)
            tile:AddComponent(typeof(Image)).color = n == 1 and startColor or tileColors[(row + col) % 2 + 1]
            local label = GameObject("Number")
            local lrt = label:AddComponent(typeof(RectTransform))
            lrt:SetParent(rt, false)
            lrt.anchorMin, lrt.anchorMax, lrt.sizeDelta = Vector2(0, 0), Vector2(1, 1), Vector2(0, 0)
            local text = label:AddComponent(typeof(Text))
            text.font = labelFont
            text.fontSize = 40
            text.alignment = TextAnchor.MiddleCenter
            text.color = Color(0.16, 0.2, 0.28, 1)
            text.raycastTarget = false
            text.text = tostring(n)
        end
    end
end

local function Wire()
    local pager = panel.transform:Find("Pager")
    local helper = pager:GetComponent(typeof(MainPageHelper))
    local scroll = pager:GetComponent(typeof(ScrollRect))
    local tabs = panel.transform:Find("Tabs"):GetComponent(typeof(TabGroup))
    local map = pager:Find("Viewport/Pages/Container0/MapPage/MapView/Map")
    local zoom = map:GetComponent(typeof(ScalableScrollRect))
    BuildBoard(map)
    local function Settle()
        local onMap = helper:GetCurrentPage() == 0
        zoom.touchEnable = onMap and helper:IsSettled()
        scroll.horizontal = not onMap
    end
    helper:RegOnTransitionChanged(function(moving)
        if moving then zoom.touchEnable = false else Settle() end
    end)
    tabs:OnChanged(function(index)
        if index >= 0 and index ~= helper:GetCurrentPage() then helper:ChangePage(index) end
    end)
    zoom:RegOnScaleChanaged(function(scale) panel.transform:Find("Title"):GetComponent(typeof(Text)).text = string.format("Board Map  x%.2f", scale) end)
    tabs:Select(0)
    Settle()
    Listen(panel.transform:Find("BackButton").gameObject, function() panel:SetActive(false) end)
    print("[Lua] PagerDemo map of " .. Side * Side .. " tiles, " .. helper:GetPageCount() .. " pages")
end

function PagerDemo.OpenMap()
    if panel ~= nil and not IsNull(panel) then
        panel:SetActive(true)
        return
    end
    GameAssetManager.Instance:LoadPrefab(PanelPath, function(loaded)
        panel = Object.Instantiate(loaded[0], host, false)
        Wire()
    end)
end

-- Wires the panel's Map button; the map opens over the panel's parent.
function PagerDemo.Attach(panelGo)
    host = panelGo.transform.parent
    local button = panelGo.transform:Find("MapButton")
    if button == nil then return end
    Listen(button.gameObject, PagerDemo.OpenMap)
end

return PagerDemo
