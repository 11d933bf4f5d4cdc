-- The audio demo: a throw rattles the dice, a landing rings a coin. The sound volume is a setting
-- kept in the persistent store under "SOUND_VOLUME" (0 to 1, 0.8 until set); the clips are
-- preloaded with the first sound (the player ignores a second preload until the next restart).
-- The music loop (audio/Music/theme.wav) has its own volume, "MUSIC_VOLUME" (0.5 until set).
local AudioDemo = {}

AudioDemo.RollSound = "audio/Dice/roll.wav"
AudioDemo.CoinSound = "audio/Dice/coin.wav"
AudioDemo.VolumeKey = "SOUND_VOLUME"
AudioDemo.DefaultVolume = 0.8
AudioDemo.MusicPath = "audio/Music/theme.wav"
AudioDemo.MusicVolumeKey = "MUSIC_VOLUME"
AudioDemo.DefaultMusicVolume = 0.5

local musicHandle = 0

-- Starts the looping theme at the stored music volume (once; a second call keeps the one playing).
function AudioDemo.StartMusic()
    local player = AudioPlayer.Instance
    if player == nil or musicHandle ~= 0 then return musicHandle end
    player:SetMusicVolume(PlayerPrefs.GetFloat(AudioDemo.MusicVolumeKey, AudioDemo.DefaultMusicVolume))
    musicHandle = player:PlayMusic(AudioDemo.MusicPath, true)
    return musicHandle
end

function AudioDemo.SetMusicVolume(volume)
    volume = math.max(0, math.min(1, volume))
    PlayerPrefs.SetFloat(AudioDemo.MusicVolumeKey, volume)
    PlayerPrefs.Save()
    local player = AudioPlayer.Instance
    if player ~= nil then player:SetMusicVolume(volume) end
end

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
