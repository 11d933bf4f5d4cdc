-- The intro video: a short clip (video/Intro/Intro.video.json, encoded by the Bundler as .mp4 and
-- .webm) played once over the board when the game starts, then removed.
local IntroVideo = {}

IntroVideo.Path = "templates/Intro/IntroVideo.prefab.json"

function IntroVideo.Attach(panel)
    GameAssetManager.Instance:LoadPrefab(IntroVideo.Path, function(loaded)
        local go = Object.Instantiate(loaded[0], panel.transform.parent, false)
        go.name = "IntroVideo"
        go.transform:SetSiblingIndex(panel.transform:GetSiblingIndex() + 1)
        local helper = go:GetComponent(typeof(VideoPlayerHelper))
        local player = go:GetComponent(typeof(VideoPlayer))
        helper:SetPrepareComplete(function() print("[Lua] IntroVideo playing") end)
        helper:PlayVideoClip(player.clip, function()
            print("[Lua] IntroVideo ended")
            Object.Destroy(go)
        end)
    end)
end

return IntroVideo
