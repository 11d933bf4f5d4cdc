-- The audio demo: a throw rattles the dice, a landing rings a coin. The sound volume is a setting
-- kept in the persistent store under "SOUND_VOLUME" (0 to 1, 0.8 until set); the clips are
-- preloaded with the first sound (the player ignores a second preload until the next restart).
local AudioDemo = {}

AudioDemo.RollSound = "audio/Dice/roll.wav"
AudioDemo.CoinSound = "audio/Dice/coin.wav"
AudioDemo.VolumeKey = "SOUND_VOLUME"
AudioDemo.DefaultVolume = 0.8

local function Player()
    local player = AudioPlayer.Instance
    if player == nil then return nil end
    player:PreloadAudio({ AudioDemo.RollSound, AudioDemo.CoinSound })
    player:SetSoundVolume(AudioDemo.GetVolume())
    return player
end

function AudioDemo.GetVolume()
    return PlayerPrefs.GetFloat(AudioDemo.VolumeKey, AudioDemo.DefaultVolume)
end

-- Stores the sound volume and applies it to the sounds playing now and later.
function AudioDemo.SetVolume(volume)
    volume = math.max(0, math.min(1, volume))
    PlayerPrefs.SetFloat(AudioDemo.VolumeKey, volume)
    PlayerPrefs.Save()
    local player = AudioPlayer.Instance
    if player ~= nil then player:SetSoundVolume(volume) end
end

function AudioDemo.PlayRoll()
    local player = Player()
    if player ~= nil then return player:PlaySound(AudioDemo.RollSound, false) end
    return 0
end

function AudioDemo.PlayCoin()
    local player = Player()
    if player ~= nil then return player:PlaySound(AudioDemo.CoinSound, false) end
    return 0
end

return AudioDemo
