-- Screens of the demo: one overlay canvas at the design resolution, panels loaded from templates.
local Panel = {}

local canvas

local function EnsureCanvas()
    if canvas ~= nil and not IsNull(canvas) then return canvas end
    canvas = GameObject("UIRoot")
    canvas:AddComponent(typeof(RectTransform))
    canvas:AddComponent(typeof(Canvas))
    local scaler = canvas:AddComponent(typeof(CanvasScaler))
    scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(640, 1140)
    canvas:AddComponent(typeof(GraphicRaycaster))
    Object.DontDestroyOnLoad(canvas)
    local events = GameObject("EventSystem")
    events:AddComponent(typeof(EventSystem))
    events:AddComponent(typeof(StandaloneInputModule))
    Object.DontDestroyOnLoad(events)
    return canvas
end

function Panel.Show(name)
    print("Panel.Show " .. tostring(name))
    local root = EnsureCanvas()
    GameAssetManager.Instance:LoadPrefab("templates/UI/DemoPanel.prefab.json", function(loaded)
        local panel = Object.Instantiate(loaded[0], root.transform, false)
        panel.name = "Panel_" .. tostring(name)
        print("Panel shown " .. panel.name)
        require("GameMain/Reward/CoinDemo").Attach(panel)
    end)
end

return Panel
