-- The demo's side of the game server: one connection through the host's SocketClient, requests
-- and replies as protobuf messages of content/Resources/Proto/game.proto (compiled at start by
-- "protoc", coded by "pb"), the login on connect, and the server's rolls and coins. Without the
-- .proto (a stripped build) it speaks the server's older JSON form ({cmd = ...}) instead.
-- The host frames and encrypts; the key the server hands over at login is installed here.
-- Requests are answered in order, so a reply belongs to the oldest request in flight (a roll or a
-- purchase); a purchase reply must also name that purchase's order.
local cjson = require("cjson")
local pb = require("pb")
local protoc = require("protoc")

local GameClient = {}

-- How long a roll or a purchase waits for the server before the caller gets nil.
GameClient.ReplyTimeoutSeconds = 3

local STATUS_EVENT = "SocketService:_onSocketStatus"
local RECEIVE_EVENT = "SocketService:_onSocketReceiveMsg"

local state = "Closed"      -- the socket's last status: "Connecting", "Connected" or "Closed"
local loggedIn = false
local uid = nil
local coins = nil
local lastRoll = nil        -- the server's last dice, a new table each roll
local started = false
local inFlight = {}         -- requests sent, oldest first: { kind = "roll"|"purchase", done = bool, answer = function, order = table? }
local beforeLogin = {}      -- requests asked while connecting, sent once the login is answered
local watchers = {}

local function Notify()
    for _, watch in ipairs(watchers) do watch() end
end

-- Compiles game.proto from the packaged resources once; false when it is not there or does not compile.
local protoReady = nil
local function ProtoReady()
    if protoReady == nil then
        local compiler = protoc.new()
        compiler.paths = { Application.streamingAssetsPath .. "/Resources/Proto" }
        local ok, err = pcall(compiler.loadfile, compiler, "game.proto")
        protoReady = ok and err == true
        if not protoReady then LogManager.Warning("[Lua]GameClient: game.proto not loaded, using JSON: " .. tostring(err)) end
    end
    return protoReady
end

local function Send(request)
    local bytes
    if ProtoReady() then
        local body = {}
        if request.cmd == "login" then
            body.login = { uid = request.uid }
        elseif request.cmd == "purchase" then
            body.purchase = { product_id = request.product_id, order_id = request.order_id, token = request.token, receipt = request.receipt }
        else
            body[request.cmd] = {}
        end
        bytes = pb.encode("dice.Request", body)
    else
        bytes = cjson.encode(request)
    end
    SocketClient.Instance:Send(GameUtils.EncodeBase64(bytes))
end

-- A reply in the JSON shape the handlers read: {cmd = ..., ...}, from either wire form.
local function ReadReply(bytes)
    if bytes:sub(1, 1) == "{" or not ProtoReady() then
        local ok, reply = pcall(cjson.decode, bytes)
        return ok and type(reply) == "table" and reply or nil
    end
    local ok, reply = pcall(pb.decode, "dice.Reply", bytes)
    if not ok or reply.body == nil then return nil end
    local body = reply[reply.body]
    body.cmd = reply.body
    return body
end

-- Answers a request once: with the server's answer, or nil when it did not answer in time.
local function Answer(request, value)
    if request.done then return end
    request.done = true
    request.answer(value)
end

local function Deadline(request)
    GameUtils.DelayCall(function()
        if not request.done then
            LogManager.Warning("[Lua]GameClient: no " .. request.kind .. " answer within " .. GameClient.ReplyTimeoutSeconds .. " s")
            Answer(request, nil)
        end
    end, GameClient.ReplyTimeoutSeconds)
end

local function SendRequest(request)
    inFlight[#inFlight + 1] = request
    if request.kind == "purchase" then
        local o = request.order
        Send({ cmd = "purchase", product_id = o.productId, order_id = o.orderId, token = o.token, receipt = o.receipt })
    else
        Send({ cmd = "roll" })
    end
end

local Connect   -- defined below, with the listeners

-- Sends now when logged in, after the login while connecting; answers nil at once when closed (and connects again).
local function Ask(request)
    if loggedIn then
        SendRequest(request)
        Deadline(request)
    elseif state ~= "Closed" then
        beforeLogin[#beforeLogin + 1] = request
        Deadline(request)
    else
        Answer(request, nil)
        if started then Connect() end
    end
end

local function FailAll()
    local pending = {}
    for _, roll in ipairs(inFlight) do pending[#pending + 1] = roll end
    for _, roll in ipairs(beforeLogin) do pending[#pending + 1] = roll end
    inFlight, beforeLogin = {}, {}
    for _, roll in ipairs(pending) do Answer(roll, nil) end
end

local function OnStatus(status)
    LogManager.Info("[Lua]GameClient: " .. status)
    state = status
    if status == "Connected" then
        Send({ cmd = "login", uid = uid })
    elseif status == "Closed" then
        loggedIn = false
        FailAll()
    end
    Notify()
end

local function OnLogin(reply)
    if SocketClient.Instance.useCrypt and type(reply.key) == "string" then
        SocketClient.Instance:SetDynSymCryptKey(reply.key)
    end
    loggedIn = true
    coins = reply.coins
    LogManager.Info("[Lua]GameClient: logged in as " .. tostring(reply.uid) .. ", coins " .. tostring(coins))
    local queued = beforeLogin
    beforeLogin = {}
    for _, request in ipairs(queued) do
        if not request.done then SendRequest(request) end
    end
    Notify()
end

local function OnMessage(message)
    local reply = ReadReply(GameUtils.DecodeBase64(message))
    if reply == nil then
        LogManager.Warning("[Lua]GameClient: unreadable reply")
        return
    end
    if reply.cmd == "login" then
        OnLogin(reply)
    elseif reply.cmd == "roll" or reply.cmd == "purchase" or reply.cmd == "error" then
        -- The oldest request in flight owns this reply, even when its deadline has passed.
        local request = table.remove(inFlight, 1)
        if reply.cmd == "error" then
            LogManager.Warning("[Lua]GameClient: server error " .. tostring(reply.msg))
            if request ~= nil then Answer(request, nil) end
            return
        end
        if request ~= nil and (request.kind ~= reply.cmd or (reply.cmd == "purchase" and request.order.orderId ~= reply.order_id)) then
            LogManager.Warning("[Lua]GameClient: a " .. reply.cmd .. " reply for a " .. request.kind .. " request")
            Answer(request, nil)
            return
        end
        if reply.cmd == "purchase" then
            local answer = { ok = reply.ok == true, settled = reply.settled == true, coins = reply.coins or 0, msg = reply.msg or "" }
            coins = answer.coins
            LogManager.Info("[Lua]GameClient: purchase " .. tostring(reply.order_id) .. (answer.ok and " credited" or (" refused: " .. answer.msg)) .. ", coins " .. coins)
            if request ~= nil then Answer(request, answer) end
            Notify()
            return
        end
        coins = reply.coins
        lastRoll = { reply.dice[1], reply.dice[2] }
        LogManager.Info(string.format("[Lua]GameClient: server rolled %d %d, coins %d", reply.dice[1], reply.dice[2], coins))
        if request ~= nil then Answer(request, { reply.dice[1], reply.dice[2] }) end
        Notify()
    end
end

Connect = function()
    state = "Connecting"
    -- An empty host and port 0: the socket client takes the current environment's address.
    SocketClient.Instance:SendConnect("", 0)
end

-- Listens for the socket's events and connects; the login follows the connection.
function GameClient.Start(playerUid)
    uid = playerUid
    if started then return end
    started = true
    SocketClient.Instance:Initialize()
    LuaFuncManager.Instance:addCustomListener(STATUS_EVENT, OnStatus)
    LuaFuncManager.Instance:addCustomListener(RECEIVE_EVENT, OnMessage)
    Connect()
end

-- Asks the server for a roll; answer({a, b}) with its numbers, or answer(nil) when no server
-- answers (closed, or no reply within the timeout). A closed connection is tried again.
function GameClient.Roll(answer)
    Ask({ kind = "roll", done = false, answer = answer })
end

-- Reports a paid store order ({ productId, orderId, token, receipt }) for the server to credit;
-- answer({ ok, settled, coins, msg }) with its decision (settled: credited now or before, so the
-- order may be consumed), or answer(nil) when no server answers (the order stays unconsumed).
function GameClient.Purchase(order, answer)
    Ask({ kind = "purchase", done = false, answer = answer, order = order })
end

-- "connecting", "connected" (logged in) or "closed", for display.
function GameClient.State()
    if loggedIn then return "connected" end
    if state == "Closed" then return "closed" end
    return "connecting"
end

-- The coin balance the server keeps, or nil before the login.
function GameClient.Coins()
    return coins
end

-- The server's last roll {a, b} (a new table for each), or nil before the first.
function GameClient.LastRoll()
    return lastRoll
end

-- Calls watch() after every change of state or coins.
function GameClient.Watch(watch)
    watchers[#watchers + 1] = watch
end

return GameClient
