-- Logs the host's background and foreground events, so a pause (F9 in the window) shows in the log.
local Lifecycle = {}

local events = { "Game:ApplicationEnterBackground", "Game:ApplicationEnterForeground" }

function Lifecycle.Listen()
    for _, name in ipairs(events) do
        LuaFuncManager.Instance:addCustomListener(name, function()
            LogManager.Info("[Lua]" .. name)
        end)
    end
end

return Lifecycle
