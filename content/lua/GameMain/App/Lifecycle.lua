-- Logs the host's background and foreground events, so a pause (F9 in the window) shows in the log.
local DeepLink = require("GameMain/App/DeepLink")
local Lifecycle = {}

local events = { "Game:ApplicationEnterBackground", "Game:ApplicationEnterForeground" }

function Lifecycle.Listen()
    for _, name in ipairs(events) do
        LuaFuncManager.Instance:addCustomListener(name, function()
            LogManager.Info("[Lua]" .. name)
            if name == "Game:ApplicationEnterForeground" then DeepLink.Check() end
        end)
    end
end

return Lifecycle
