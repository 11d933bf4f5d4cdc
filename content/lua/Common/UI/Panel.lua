-- Screens of the demo: one overlay canvas at the design resolution, panels loaded from templates.
local Panel = {}

local canvas
local safeArea

local function EnsureCanvas()
    if canvas ~= nil and not IsNull(canvas) then return canvas end
    canvas = GameObject("UIRoot")
    canvas:AddComponent(typeof(RectTransform))
    canvas:AddComponent(typeof(Canvas))
    local scaler = canvas:AddComponent(typeof(CanvasScaler))
    scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(640, 1140)
    -- Screen adaptation: the scaler matches height on screens wider than the design.
    canvas:AddComponent(typeof(ScreenAdaptiver))
    canvas:AddComponent(typeof(GraphicRaycaster))
    Object.DontDestroyOnLoad(canvas)
    -- Panels live inside the safe area (the whole screen where the device has no unsafe margins).
    safeArea = GameObject("SafeArea")
    local area = safeArea:AddComponent(typeof(RectTransform))
    area:SetParent(canvas.transform, false)
    area.anchorMin, area.anchorMax, area.sizeDelta = Vector2(0, 0), Vector2(1, 1), Vector2(0, 0)
    safeArea:AddComponent(typeof(SafeAreaAdaptiver))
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
        local panel = Object.Instantiate(loaded[0], safeArea.transform, false)
        panel.name = "Panel_" .. tostring(name)
        require("GameMain/Dice/DiceDemo").Attach(panel)
        require("GameMain/Rank/RankDemo").Attach(panel)
        require("GameMain/Pager/PagerDemo").Attach(panel)
        require("GameMain/Net/ChatDemo").Attach(panel)
        require("GameMain/Update/ContentLook").Apply(panel)
        require("GameMain/Update/ConfigFiles").Attach(panel)
        print("Panel shown " .. panel.name)
        require("GameMain/Reward/CoinDemo").Attach(panel)
        require("GameMain/Platform/PlatformDemo").Attach(panel)
        require("GameMain/Language/LanguageMenu").Attach(panel)
        require("GameMain/Mascot/MascotDemo").Attach(panel)
        require("GameMain/Intro/IntroVideo").Attach(panel)
        require("GameMain/Share/ShareDemo").Attach(panel)
        require("GameMain/Audio/AudioDemo").StartMusic()
        require("GameMain/Reward/WheelDemo").Attach(panel)
        require("GameMain/Reward/BuildingDemo").Attach(panel)
    end)
end

return Panel
