-- The language menu: three buttons switch English, Chinese and Arabic live. Every label carries a
-- LocalizeText; the host asks OnLocalizeText for its words, and in Arabic it right-aligns the text
-- and, once wrapped, puts each paragraph's lines bottom first (the words are shaped for display by
-- GameUtils.GetArabicFixText). Fonts come from the font table data/Fonts/LocalizationFonts.
local LanguageMenu = {}

LanguageMenu.MenuPath = "templates/Language/LanguageMenu.prefab.json"
LanguageMenu.FontsPath = "data/Fonts/LocalizationFonts.asset.json"
LanguageMenu.Languages = { "English", "Chinese", "Arabic" }

local Words = {
    lang_English = { English = "English", Chinese = "English", Arabic = "English" },
    lang_Chinese = { English = "中文", Chinese = "中文", Arabic = "中文" },
    lang_Arabic = { English = "العربية", Chinese = "العربية", Arabic = "العربية" },
    menu_heading = { English = "How to play", Chinese = "玩法", Arabic = "طريقة اللعب" },
    menu_story = {
        English = "Roll two dice, move your token across the board and collect the coins you land on.\n"
            .. "The first player to reach the last tile wins the round.",
        Chinese = "掷出两颗骰子，让你的棋子在棋盘上前进，收集你停留格子上的金币。\n"
            .. "第一个到达最后一格的玩家赢得本局。",
        Arabic = "ارم حجري النرد وحرك قطعتك على اللوحة واجمع العملات التي تقف عليها.\n"
            .. "أول لاعب يصل إلى المربع الأخير يفوز بالجولة.",
    },
}
LanguageMenu.Words = Words

local menu
local idle = Color(1, 1, 1, 1)
local chosen = Color(1, 0.82, 0.29, 1)

-- The texts of this menu; keys it does not know go to the hook that was there before.
local previousHook = OnLocalizeText
function OnLocalizeText(text, key)
    local entry = Words[key]
    if entry == nil then
        if previousHook ~= nil then previousHook(text, key) end
        return
    end
    local words = entry[GameSettings.CurrentLanguage] or entry.English
    text.text = GameUtils.GetArabicFixText(words)
end

local function Mark()
    if menu == nil or IsNull(menu) then return end
    for _, name in ipairs(LanguageMenu.Languages) do
        local image = menu.transform:Find(name):GetComponent(typeof(Image))
        image.color = name == GameSettings.CurrentLanguage and chosen or idle
    end
end

function LanguageMenu.Select(language)
    LanguageSwitch.SetLanguage(language, function()
        Mark()
        print("[Lua] LanguageMenu " .. language)
    end)
end

local function Listen(go, func)
    local behaviour = go:GetComponent(typeof(LuaBehaviour)) or go:AddComponent(typeof(LuaBehaviour))
    behaviour:AddControlEventListener("Button.onClick", go, func)
end

-- Loads the font table, then shows the menu above the panel.
function LanguageMenu.Attach(panel)
    local host = panel.transform.parent
    FontManager.Instance:LoadFonts(LanguageMenu.FontsPath, function()
        GameAssetManager.Instance:LoadPrefab(LanguageMenu.MenuPath, function(loaded)
            menu = Object.Instantiate(loaded[0], host, false)
            menu.name = "LanguageMenu"
            -- Right above the board: a screen opened before this loaded stays on top.
            menu.transform:SetSiblingIndex(panel.transform:GetSiblingIndex() + 1)
            for _, name in ipairs(LanguageMenu.Languages) do
                Listen(menu.transform:Find(name).gameObject, function() LanguageMenu.Select(name) end)
            end
            Mark()
        end)
    end)
end

return LanguageMenu
