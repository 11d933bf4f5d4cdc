-- The configuration files of the content version in use. The config manager fetches the server's
-- configuration manifest (its name comes from the server's "ContentVersion.json"), then delivers each
-- common configuration from the package, from its stored copy, or from the server when it is new; the
-- board panel shows the shop line of "Items" (content version 2 changes its price).
local ConfigFiles = {}

local Common = { "Items", "Levels" }
local TemplatePath = "templates/Update/ConfigLine.prefab.json"
local loaded = {}

-- "id,name,price" then rows: the first row's name and price.
local function ShopLine(csv)
    local row = nil
    for line in string.gmatch(csv, "[^\r\n]+") do
        if row == false then row = line break end
        if row == nil then row = false end
    end
    if not row then return nil end
    local _, name, price = string.match(row, "^([^,]*),([^,]*),([^,]*)$")
    if name == nil then return nil end
    return name .. " " .. price
end

--- Loads the common configurations of the server's version, then calls `done` (also when anything fails).
function ConfigFiles.Load(url, version, done)
    local config = ConfigFileManager.Instance
    local sign = version.configManifestSign
    if config == nil or sign == nil or sign == "" then return done() end
    config:InitializeParams(url .. "Config", "ConfigManifest-" .. sign .. ".txt", Common, {})
    config:LoadManifest(function(ok)
        if not ok then
            print("[Lua] ConfigFiles: the server's configuration manifest could not be read")
            return done()
        end
        config:LoadAllConfig(function(success)
            print("[Lua] ConfigFiles: " .. (success and "loaded" or "not all loaded") .. ", Items = " .. tostring(ConfigFiles.Shop()))
            done()
        end, function(name, bytes)
            loaded[name] = bytes
        end, false, nil)
    end)
end

--- The shop line of the loaded "Items" configuration, or nil.
function ConfigFiles.Shop()
    return loaded.Items and ShopLine(loaded.Items) or nil
end

--- Shows the shop line at the foot of a panel when the configurations were loaded.
function ConfigFiles.Attach(panel)
    local shop = ConfigFiles.Shop()
    if shop == nil then return end
    GameAssetManager.Instance:LoadPrefab(TemplatePath, function(loaded_)
        if IsNull(panel) or loaded_[0] == nil then return end
        local line = Object.Instantiate(loaded_[0], panel.transform, false)
        line:GetComponent(typeof(Text)).text = "Shop: " .. shop
    end)
end

return ConfigFiles
