-- The ranking demo: 10,000 rows in a recycling list (the top three taller), the player's own row
-- pinned at the edge it scrolled out by, and a chat panel with inline emoji and a clickable link.
local RankDemo = {}

local RankPath = "templates/UI/Ranking/RankPanel.prefab.json"
local ChatPath = "templates/UI/Ranking/ChatPanel.prefab.json"
local Rows = 10000
local PlayerRank = 4321
local PlayerName = "You"

local names = { "Ava", "Ben", "Chloe", "Dario", "Emi", "Farid", "Greta", "Hana", "Ivo", "Jun", "Kira", "Luca", "Mei", "Nils", "Omar", "Pia" }

local host
local rankPanel
local chatPanel

local function NameOf(rank)
    if rank == PlayerRank then return PlayerName end
    return names[(rank * 7) % #names + 1] .. " " .. tostring(rank)
end

local function ScoreOf(rank)
    return tostring((Rows - rank + 1) * 37 + (rank % 13))
end

local function Label(root, path, value)
    local t = root.transform:Find(path)
    if t ~= nil then t:GetComponent(typeof(Text)).text = value end
end

local function FillRow(go, rank)
    Label(go, "Rank", tostring(rank))
    Label(go, "Name", NameOf(rank))
    Label(go, "Score", ScoreOf(rank))
end

local rowColor = Color(0.149, 0.196, 0.29, 1)
local topColor = Color(0.45, 0.33, 0.1, 1)
local meColor = Color(0.235, 0.43, 0.278, 1)

local function Listen(go, func)
    local behaviour = go:GetComponent(typeof(LuaBehaviour)) or go:AddComponent(typeof(LuaBehaviour))
    behaviour:AddControlEventListener("Button.onClick", go, func)
end

local function OpenChat()
    if chatPanel ~= nil and not IsNull(chatPanel) then
        chatPanel:SetActive(true)
        return
    end
    GameAssetManager.Instance:LoadPrefab(ChatPath, function(loaded)
        chatPanel = Object.Instantiate(loaded[0], host, false)
        local lines = {
            "<b>Ava:</b> gg <image id=e1 assetid=smile /> that last roll!",
            "<b>Ben:</b> I'm at rank 12 now <image id=e2 assetid=star /><image id=e3 assetid=star />",
            "<b>Chloe:</b> see the <link id=7 content=shop showUnderLine=true lineColor=#7FD3FF >coin shop</link> deals <image id=e4 assetid=heart />",
            "<b>Dario:</b> <color=#FFD24A>jackpot</color> <image id=e5 assetid=smile scale=1.4 />",
            "<b>You:</b> rules are in the <link id=8 content=help showUnderLine=true >help page</link>",
        }
        local status = chatPanel.transform:Find("Status"):GetComponent(typeof(Text))
        for i, value in ipairs(lines) do
            local label = chatPanel.transform:Find("Lines/Line" .. i):GetComponent(typeof(RichText))
            label.text = value
            label:RegisterHyperLinkClickCallback(function(id, text, content)
                status.text = "Link " .. id .. ": " .. text .. " -> " .. content
                print("[Lua] RankDemo link " .. id .. " " .. content)
            end)
        end
        Listen(chatPanel.transform:Find("BackButton").gameObject, function() chatPanel:SetActive(false) end)
    end)
end

local function OpenRanking()
    if rankPanel ~= nil and not IsNull(rankPanel) then
        rankPanel:SetActive(true)
        return
    end
    GameAssetManager.Instance:LoadPrefab(RankPath, function(loaded)
        rankPanel = Object.Instantiate(loaded[0], host, false)
        local listGo = rankPanel.transform:Find("List").gameObject
        local list = listGo:GetComponent(typeof(VirtualList))
        local helper = listGo:GetComponent(typeof(RankScrollRectHelper))
        FillRow(rankPanel.transform:Find("PinnedTop").gameObject, PlayerRank)
        FillRow(rankPanel.transform:Find("PinnedBottom").gameObject, PlayerRank)
        local aimed = false
        list:RegOnInitializeItem(function(item)
            return { setVirtualListItem = function(self, it) self.item = it end }
        end)
        list:RegOnRequestItem(function(item)
            local rank = item.index + 1
            local go = item.gameObject
            FillRow(go, rank)
            go:GetComponent(typeof(LayoutElement)).preferredHeight = rank <= 3 and 100 or 60
            go:GetComponent(typeof(Image)).color = rank == PlayerRank and meColor or (rank <= 3 and topColor or rowColor)
            if not aimed then
                -- The view has its size once the list fills: the pinned row's thresholds follow from it.
                aimed = true
                helper:SetTriggerEnabled(true)
                helper:SetAimIndex(PlayerRank)
            end
        end)
        list:RegOnRefreshItem(function(item) end)
        list:RegOnReleaseItem(function(item) end)
        list:RegOnDestroyItem(function(item) end)
        list:Rebuild(Rows)
        Listen(rankPanel.transform:Find("BackButton").gameObject, function() rankPanel:SetActive(false) end)
        Listen(rankPanel.transform:Find("ChatButton").gameObject, OpenChat)
        print("[Lua] RankDemo ranking of " .. Rows .. " rows, player at " .. PlayerRank)
    end)
end

RankDemo.OpenRanking = OpenRanking
RankDemo.OpenChat = OpenChat

-- Wires the panel's Ranking button; the ranking opens over the panel's parent.
function RankDemo.Attach(panel)
    host = panel.transform.parent
    local button = panel.transform:Find("RankButton")
    if button == nil then return end
    Listen(button.gameObject, OpenRanking)
end

return RankDemo
