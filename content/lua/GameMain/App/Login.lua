-- The player's id: made once on this device and kept in the store; the game server's login
-- (GameMain/Net/GameClient) signs in with it, and it stays the player when no server answers.
-- The log service writes its files only for a player, so this runs first.
local Login = {}

local LOCAL_STAND_IN_UID_KEY = "LOCAL_STAND_IN_PLAYER_UID"

function Login.LocalStandIn()
    local uid = PlayerPrefs.GetString(LOCAL_STAND_IN_UID_KEY, "")
    if uid == "" then
        uid = "local-" .. GameUtils.GetGUID()
        PlayerPrefs.SetString(LOCAL_STAND_IN_UID_KEY, uid)
        PlayerPrefs.Save()
    end
    LogManager.Instance:SetUid(uid)
    LogManager.Info("[Lua]Login: local stand-in player " .. uid)
    return uid
end

return Login
