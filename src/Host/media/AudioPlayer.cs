using System.Collections;
using DiceHost.Assets;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;
using DiceHost.Settings;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Media;

/// <summary>
/// The game's sound effects and music. Scripts play a clip by asset path and get a handle; the clip
/// is loaded through the asset manager, played on a pooled source under its category's volume, and
/// released with its source when it has finished (checked once a second), is stopped, or the game
/// restarts. Preloaded clips stay referenced until the next restart. Main thread only.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    public const int SourcePoolSize = 8;
    public const string NodeName = "AudioPlayer";
    public const string EmptyPathError = "Audio path canot be empty;";
    public const string PreloadCompleted = "Audio preload completed. Loaded count: ";

    public static AudioPlayer? Instance => EngineSlot<AudioPlayer>.Value;

    private GameObject _audio = null!;
    private readonly Dictionary<int, PlayingAudio> _playingAudioDict = [];
    private readonly List<AudioSource> _sourcePool = [];
    private readonly float _checkInterval = 1f;
    private GameAssetRequest? _preloadRequest;
    private float _soundVolume = 1f;
    private float _musicVolume = 1f;

    /// <summary>Requests not yet stopped (loading or playing), by handle.</summary>
    public IReadOnlyDictionary<int, PlayingAudio> PlayingAudios => _playingAudioDict;

    /// <summary>The idle sources kept for reuse, oldest first.</summary>
    public IReadOnlyList<AudioSource> SourcePool => _sourcePool;

    public GameObject AudioNode => _audio;
    public float SoundVolume => _soundVolume;
    public float MusicVolume => _musicVolume;
    public bool HasPreload => _preloadRequest is not null;

    protected override void Awake()
    {
        EngineSlot<AudioPlayer>.Set(this);
        _audio = new GameObject(NodeName);
        _audio.transform.SetParent(transform, false);
    }

    protected override void Start() => StartCoroutine(CheckFinished());

    protected override void OnDestroy() => EngineSlot<AudioPlayer>.Clear(this);

    /// <summary>Same as <see cref="PlaySound"/> on the instance; 0 when there is none.</summary>
    public static int Play(string path, bool loop) => Instance?.PlaySound(path, loop) ?? 0;

    public int PlaySound(string path, bool loop) => PlayAudio(new AudioParms(path, AudioType.Sound, loop));

    public int PlayMusic(string path, bool loop) => PlayAudio(new AudioParms(path, AudioType.Music, loop));

    private int PlayAudio(AudioParms parms)
    {
        if (string.IsNullOrEmpty(parms.path))
        {
            if (!GameSettings.IsRelease()) LogManager.Error(EmptyPathError);
            return 0;
        }
        if (GameAssetManager.Instance is not { } assets)
        {
            LogManager.Error("[AudioPlayer] no asset manager to load " + parms.path);
            return 0;
        }
        var playing = new PlayingAudio(parms);
        int id = playing.id;
        _playingAudioDict[id] = playing;
        playing.request = assets.LoadAsset<AudioClip>(parms.path, loaded => OnLoaded(id, loaded));
        return id;
    }

    private void OnLoaded(int id, Object?[] assets)
    {
        if (!_playingAudioDict.TryGetValue(id, out PlayingAudio? playing)) return;
        AudioClip? clip = assets.Length > 0 ? assets[0] as AudioClip : null;
        AudioSource source = TakeSource();
        source.clip = clip;
        source.loop = playing.parms.loop;
        source.volume = playing.parms.type == AudioType.Music ? _musicVolume : _soundVolume;
        source.enabled = true;
        source.Play();
        playing.source = source;
        playing.startTime = Time.time;
    }

    private AudioSource TakeSource()
    {
        if (_sourcePool.Count > 0)
        {
            AudioSource pooled = _sourcePool[0];
            _sourcePool.RemoveAt(0);
            return pooled;
        }
        AudioSource made = _audio.AddComponent<AudioSource>();
        made.playOnAwake = false;
        made.enabled = false;
        return made;
    }

    private void ReturnSource(AudioSource? source)
    {
        if (source is null || Object.IsNull(source)) return;
        if (_sourcePool.Count >= SourcePoolSize)
        {
            Destroy(source);
            return;
        }
        source.enabled = false;
        source.clip = null;   // the clip is released with its request
        _sourcePool.Add(source);
    }

    /// <summary>Stops and releases a request; unknown handles and 0 are ignored.</summary>
    public void Stop(int handle)
    {
        if (handle <= 0 || !_playingAudioDict.TryGetValue(handle, out PlayingAudio? playing)) return;
        ReturnSource(playing.source);
        playing.source = null;
        _playingAudioDict.Remove(handle);
        playing.request?.Unload();
    }

    public void StopAll()
    {
        foreach (int handle in _playingAudioDict.Keys.ToArray()) Stop(handle);
    }

    public void Pause(int handle)
    {
        if (SourceOf(handle) is { } source) source.Pause();
    }

    public void Resume(int handle)
    {
        if (SourceOf(handle) is { } source) source.Play();
    }

    private AudioSource? SourceOf(int handle) =>
        handle > 0 && _playingAudioDict.TryGetValue(handle, out PlayingAudio? p) && p.source is { } s && !Object.IsNull(s) ? s : null;

    public void SetSoundVolume(float volume)
    {
        if (volume == _soundVolume) return;
        _soundVolume = volume;
        ApplyVolume(AudioType.Sound, volume);
    }

    public void SetMusicVolume(float volume)
    {
        if (volume == _musicVolume) return;
        _musicVolume = volume;
        ApplyVolume(AudioType.Music, volume);
    }

    private void ApplyVolume(AudioType type, float volume)
    {
        foreach (PlayingAudio p in _playingAudioDict.Values)
            if (p.parms.type == type && p.source is { } s && !Object.IsNull(s)) s.volume = volume;
    }

    /// <summary>Loads the clips once, in one handle kept until the next restart; a second call before then does nothing.</summary>
    public void PreloadAudio(string[] paths)
    {
        if (_preloadRequest is not null) return;
        if (GameAssetManager.Instance is not { } assets)
        {
            LogManager.Error("[AudioPlayer] no asset manager to preload audio");
            return;
        }
        _preloadRequest = assets.LoadAsset<AudioClip>(paths ?? [],
            loaded => LogManager.Log(PreloadCompleted + loaded.Count(a => a is not null)));
    }

    /// <summary>The boot's restart: every request stops, the preloaded clips are released; the volumes stay.</summary>
    public void OnRestartGame()
    {
        StopAll();
        _preloadRequest?.Unload();
        _preloadRequest = null;
    }

    // A paused clip counts as played on: it is stopped once its length has passed since it started.
    private IEnumerator CheckFinished()
    {
        var finished = new List<int>();
        while (true)
        {
            yield return new WaitForSeconds(_checkInterval);
            float now = Time.time;
            foreach (PlayingAudio p in _playingAudioDict.Values)
            {
                if (p.parms.loop || p.source is not { } s) continue;
                if (Object.IsNull(s) || s.clip is null || s.clip.length + p.startTime < now) finished.Add(p.id);
            }
            foreach (int id in finished) Stop(id);
            finished.Clear();
        }
    }
}
