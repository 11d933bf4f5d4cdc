-- Links that opened the app (a shared room, a campaign): read from the native side when the game
-- starts and each time it comes back to the front, then cleared so each link is taken once.
local DeepLink = {}

function DeepLink.Check()
    local url = NativeManager.GetDeeplinkURL()
    if url ~= nil and url ~= "" then
        NativeManager.ClearDeeplinkURL()
        LogManager.Info("[Lua]DeepLink: " .. url)
    end
    return url
end

-- One line about the device the game runs on, for the log.
function DeepLink.LogDevice()
    LogManager.Info("[Lua]Device: " .. NativeManager.GetPlatform() .. " " .. NativeManager.GetPhoneModel()
        .. ", network " .. NativeManager.GetNetworkStatus())
end

return DeepLink
