-- The share button: captures the whole screen as JPEG bytes at the share width (what a share sheet
-- would get) and shows the same capture as a thumbnail under the button for a few seconds.
local ShareDemo = {}

ShareDemo.Path = "templates/Share/ShareButton.prefab.json"
ShareDemo.Width = 320
ShareDemo.Quality = 90
ShareDemo.lastBytes = 0

local button
local thumbnail

function ShareDemo.Share()
    if button == nil or IsNull(button) then return end
    ScreenShotUtils.CaptureFullScreen(function(bytes)
        ShareDemo.lastBytes = type(bytes) == "string" and #bytes or bytes.Length
        print("[Lua] ShareDemo captured a JPEG of " .. tostring(ShareDemo.lastBytes) .. " bytes")
    end, ShareDemo.Width, ShareDemo.Quality)
    local area = button.transform.parent
    ScreenShotUtils.CaptureMainCameraSetImage(area, thumbnail, function()
        thumbnail:SetActive(true)
    end, ShareDemo.Width, ShareDemo.Quality)
end

function ShareDemo.Attach(panel)
    GameAssetManager.Instance:LoadPrefab(ShareDemo.Path, function(loaded)
        button = Object.Instantiate(loaded[0], panel.transform.parent, false)
        button.name = "ShareButton"
        button.transform:SetSiblingIndex(panel.transform:GetSiblingIndex() + 1)
        thumbnail = button.transform:Find("Thumbnail").gameObject
        local behaviour = button:GetComponent(typeof(LuaBehaviour)) or button:AddComponent(typeof(LuaBehaviour))
        behaviour:AddControlEventListener("Button.onClick", button, ShareDemo.Share)
    end)
end

return ShareDemo
