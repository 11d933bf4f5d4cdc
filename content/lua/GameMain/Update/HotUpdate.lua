-- The hot update before the game starts: ask the content server which version it offers
-- (its "ContentVersion.json"), let the patch manager compare it with the version in use, and when
-- it differs download it with a progress screen and restart the game into it. Without a content
-- server, or when anything fails, the game starts on the content it has.
local cjson = require("cjson")

local HotUpdate = {}

local VersionFile = "ContentVersion.json"
local TemplatePath = "templates/Update/HotUpdate.prefab.json"
local HoldSeconds = 0.8

local screenRoot = nil
local fill = nil
local bytesText = nil
local titleText = nil
local lastProgress = { 0, 0, 0 }
local startTime = nil

local function Kilobytes(bytes)
    return string.format("%.1f KB", bytes / 1024)
end

local function ShowProgress(progress, done, total)
    lastProgress = { progress, done, total }
    startTime = startTime or Time.realtimeSinceStartup
    if fill == nil or IsNull(fill) then return end
    fill.anchorMax = Vector2(progress, 1)
    local elapsed = Time.realtimeSinceStartup - startTime
    local speed = elapsed > 0 and string.format("  ·  %s/s", Kilobytes(done / elapsed)) or ""
    bytesText.text = Kilobytes(done) .. " / " .. Kilobytes(total) .. speed
end

-- The version's remote manifest is adopted, and one remote bundle it adds is fetched on demand.
local function RemoteBundles(done)
    local patch = PatchManager.Instance
    patch:LoadRemoteManifest(function(ok)
        if not ok or patch:IsRemoteFileDownloaded("Remote/City/7") or not patch:IsFileExitsInManifest("remote_city_7") then return done() end
        local bytes = patch:DownloadRemoteFile({ "Remote/City/7" }, function(success)
            print("[Lua] HotUpdate: remote bundle remote_city_7 " .. (success and "downloaded" or "not downloaded"))
        end, nil, 1)
        print(string.format("[Lua] HotUpdate: fetching remote bundle remote_city_7 on demand (%d bytes)", bytes))
        done()
    end)
end

local function ShowScreen()
    screenRoot = GameObject("HotUpdateRoot")
    screenRoot:AddComponent(typeof(RectTransform))
    screenRoot:AddComponent(typeof(Canvas))
    local scaler = screenRoot:AddComponent(typeof(CanvasScaler))
    scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.referenceResolution = Vector2(640, 1140)
    local root = screenRoot
    GameAssetManager.Instance:LoadPrefab(TemplatePath, function(loaded)
        if IsNull(root) or loaded[0] == nil then return end
        local screen = Object.Instantiate(loaded[0], root.transform, false)
        fill = screen.transform:Find("Bar/Fill"):GetComponent(typeof(RectTransform))
        bytesText = screen.transform:Find("Bytes"):GetComponent(typeof(Text))
        titleText = screen.transform:Find("Title"):GetComponent(typeof(Text))
        ShowProgress(lastProgress[1], lastProgress[2], lastProgress[3])
    end)
end

local function HideScreen()
    if screenRoot ~= nil and not IsNull(screenRoot) then Object.Destroy(screenRoot) end
    screenRoot, fill, bytesText, titleText = nil, nil, nil, nil
end

-- The restarted game must load the new version's modules, not the ones this run required.
local function ForgetGameModules()
    for name in pairs(package.loaded) do
        if string.find(name, "^GameMain/") or string.find(name, "^Common/") then package.loaded[name] = nil end
    end
end

local function Fail(start, why)
    print("[Lua] HotUpdate: " .. why .. "; the game starts on the content it has")
    HideScreen()
    start()
end

local function Update(url, version, start)
    local patch = PatchManager.Instance
    local needUpdate = patch:InitializeParams(url, version.configSign or "", version.remoteConfigSign or "", false, false)
    if not needUpdate then
        print("[Lua] HotUpdate: content is up to date")
        RemoteBundles(function() require("GameMain/Update/ConfigFiles").Load(url, version, start) end)
        return
    end
    ShowScreen()
    patch:LoadPatchManifest(function(ok, totalBytes)
        if not ok then return Fail(start, "the server's manifest could not be read") end
        print(string.format("[Lua] HotUpdate: downloading %d bytes", totalBytes))
        ShowProgress(0, 0, totalBytes)
        patch:UpdatePatch(function(success)
            if not success then return Fail(start, "the download failed") end
            ShowProgress(1, totalBytes, totalBytes)
            if titleText ~= nil and not IsNull(titleText) then titleText.text = "Restarting" end
            print("[Lua] HotUpdate: content updated, restarting")
            -- The full bar stays up a moment: a small update would otherwise only flash by.
            GameUtils.DelayCall(function()
                HideScreen()
                ForgetGameModules()
                GameManager.Instance:Restart()
            end, HoldSeconds)
        end, function(progress, done, total)
            ShowProgress(progress, done, total)
        end)
    end)
end

--- Runs the update check, then `start` (at once when no content server is set).
function HotUpdate.Run(start)
    local url = GameSettings.CurrentEnviroment.contentUrl
    if url == nil or url == "" then
        start()
        return
    end
    if string.sub(url, -1) ~= "/" then url = url .. "/" end
    local request = WebRequest.Get(url .. VersionFile)
    request.timeout = 10
    request:SendWebRequest().completed:AddListener(function()
        local err = request.error
        local body = err == nil and request.downloadHandler.text or nil
        request:Dispose()
        if body == nil then return Fail(start, "no answer from " .. url .. " (" .. tostring(err) .. ")") end
        local ok, version = pcall(cjson.decode, body)
        if not ok or type(version) ~= "table" then return Fail(start, "the version file is not JSON") end
        Update(url, version, start)
    end)
end

return HotUpdate
