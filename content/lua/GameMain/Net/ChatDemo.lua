-- The demo's chat box (templates/Net/ChatBox.prefab.json, over the top of the screen): the host's
-- ChatSocket connects to the chat server the environment names (chatUrl), logs in with the
-- player's id and joins the lobby; the two buttons say something and the server's bot answers.
-- Packets are JSON heads with the text as body, both Base64 on the script side. The avatar is
-- the API server's picture for the player, downloaded once and kept in the data folder.
local cjson = require("cjson")

local ChatDemo = {}

local TemplatePath = "templates/Net/ChatBox.prefab.json"
local Room = "lobby"
local MaxLines = 4
local AvatarCache = "Avatar/avatar.png"

local OPEN_EVENT = "ChatNetworkManager:onSocketOpenSuccess"
local RECEIVE_EVENT = "ChatNetworkManager:onSocketReceiveMsg"
local ERROR_EVENT = "ChatNetworkManager:onSocketError"
local CLOSE_EVENT = "ChatNetworkManager:onSocketClose"
local BODY_SEPARATOR = "@body:"

local uid = "guest"
local started = false
local joined = false
local state = "connecting"
local lines = {}
local view = nil
local avatar = nil

local function Refresh()
    if view == nil or IsNull(view) then return end
    local t = view.transform
    t:Find("Title"):GetComponent(typeof(Text)).text = "Chat: " .. Room
    t:Find("State"):GetComponent(typeof(Text)).text = "Chat server: " .. state
    for i = 1, MaxLines do
        t:Find("Lines/Line" .. i):GetComponent(typeof(Text)).text = lines[i] or ""
    end
end

-- The text with every appearance of the player's long id read as "you".
local function Personal(text)
    local out, from = {}, 1
    while true do
        local s, e = string.find(text, uid, from, true)
        if s == nil then break end
        out[#out + 1] = string.sub(text, from, s - 1) .. "you"
        from = e + 1
    end
    out[#out + 1] = string.sub(text, from)
    return table.concat(out)
end

local function AddLine(text)
    lines[#lines + 1] = text
    while #lines > MaxLines do table.remove(lines, 1) end
    Refresh()
end

local function Send(head, body)
    ChatSocket.Instance:SendSocketReq(GameUtils.EncodeBase64(cjson.encode(head)), GameUtils.EncodeBase64(body or ""))
end

local function OnOpen()
    state = "open"
    LogManager.Info("[Lua]ChatDemo: open, joining " .. Room)
    Send({ cmd = "login", uid = uid })
    Send({ cmd = "join", room = Room })
    Refresh()
end

local function OnReceive(data)
    local at = string.find(data, BODY_SEPARATOR, 1, true)
    if at == nil then return end
    local okHead, headText = pcall(GameUtils.DecodeBase64, string.sub(data, 1, at - 1))
    local okBody, body = pcall(GameUtils.DecodeBase64, string.sub(data, at + #BODY_SEPARATOR))
    if not okHead or not okBody then
        LogManager.Warning("[Lua]ChatDemo: unreadable packet")
        return
    end
    if headText == "" then return end
    local ok, head = pcall(cjson.decode, headText)
    if not ok or type(head) ~= "table" then
        LogManager.Warning("[Lua]ChatDemo: unreadable head")
        return
    end
    if head.cmd == "join" then
        joined = true
        state = "in " .. tostring(head.room)
        Refresh()
    elseif head.cmd == "msg" then
        LogManager.Info("[Lua]ChatDemo: " .. tostring(head.from) .. ": " .. body)
        local from = head.from == uid and "You" or tostring(head.from)
        AddLine(from .. ": " .. Personal(body))
    elseif head.cmd == "error" then
        LogManager.Warning("[Lua]ChatDemo: server error " .. tostring(head.msg))
    end
end

local function OnEnd(what)
    return function()
        joined = false
        state = what
        LogManager.Warning("[Lua]ChatDemo: " .. what)
        Refresh()
    end
end

local function Connect()
    local url = GameSettings.CurrentEnviroment.chatUrl
    if url == nil or url == "" then
        state = "none"
        Refresh()
        return
    end
    state = "connecting"
    ChatSocket.Instance:Initialize(url, "")
    ChatSocket.Instance:Connect()
end

-- Says a text in the lobby; a closed chat is opened again first (the text is then dropped).
function ChatDemo.Say(text)
    if not joined then
        if state ~= "connecting" and state ~= "open" then
            ChatSocket.Instance:Disconnect()
            Connect()
        end
        return
    end
    Send({ cmd = "say", room = Room }, text)
end

local function ShowAvatar()
    if avatar == nil or view == nil or IsNull(view) then return end
    local sprite = avatar:GetSprite()
    if sprite == nil then return end
    local image = view.transform:Find("Avatar"):GetComponent(typeof(Image))
    image.sprite = sprite
    image.color = Color(1, 1, 1, 1)
end

local function LoadAvatar()
    local base = GameSettings.CurrentEnviroment.httpUrl
    if base == nil or base.Length == 0 then return end
    avatar = TextureDownloader(base[0] .. "/picture/" .. uid .. ".png", AvatarCache)
    avatar:Download(function(ok)
        if ok then
            LogManager.Info("[Lua]ChatDemo: avatar downloaded")
            ShowAvatar()
        else
            LogManager.Warning("[Lua]ChatDemo: no avatar")
        end
    end, nil)
end

local function Listen(go, func)
    local behaviour = go:GetComponent(typeof(LuaBehaviour)) or go:AddComponent(typeof(LuaBehaviour))
    behaviour:AddControlEventListener("Button.onClick", go, func)
end

-- Connects to the chat once, with the player's id.
function ChatDemo.Start(playerUid)
    if started then return end
    started = true
    uid = playerUid
    LuaFuncManager.Instance:addCustomListener(OPEN_EVENT, OnOpen)
    LuaFuncManager.Instance:addCustomListener(RECEIVE_EVENT, OnReceive)
    LuaFuncManager.Instance:addCustomListener(ERROR_EVENT, OnEnd("error"))
    LuaFuncManager.Instance:addCustomListener(CLOSE_EVENT, OnEnd("closed"))
    Connect()
    LoadAvatar()
end

-- Lays the chat box over the top of the panel's parent (the safe area).
function ChatDemo.Attach(panel)
    GameAssetManager.Instance:LoadPrefab(TemplatePath, function(loaded)
        if IsNull(panel) then return end
        view = Object.Instantiate(loaded[0], panel.transform.parent, false)
        Listen(view.transform:Find("HelloButton").gameObject, function() ChatDemo.Say("hello") end)
        Listen(view.transform:Find("RollButton").gameObject, function() ChatDemo.Say("/roll") end)
        Refresh()
        ShowAvatar()
    end)
end

return ChatDemo
