using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Audio;

/// <summary>
/// Plays a clip through the engine's audio backend. One main playback (<see cref="clip"/>, with
/// <see cref="Play"/>, <see cref="Pause"/>, <see cref="Stop"/>, <see cref="time"/>) plus any number
/// of fire-and-forget <see cref="PlayOneShot"/> sounds. Disabling the source stops everything;
/// a disabled source does not start. <see cref="Play"/> on a paused source continues from where it paused.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private readonly List<IAudioVoice> _oneShots = [];
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private float _startTime;

    /// <summary>Changing the clip stops the current playback.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _voice?.Dispose();
            _voice = null;
            _startTime = 0f;
            _clip = value;
        }
    }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = System.Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            Apply();
        }
    }

    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) ? 1f : System.Math.Max(0f, value);
            Apply();
        }
    }

    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_voice is not null) _voice.loop = value;
        }
    }

    /// <summary>Silences the source without changing <see cref="volume"/>.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            Apply();
        }
    }

    /// <summary>Starts <see cref="clip"/> whenever the source becomes enabled.</summary>
    public bool playOnAwake { get; set; } = true;

    /// <summary>The main playback or a one-shot is sounding (a paused source is not playing).</summary>
    public bool isPlaying
    {
        get
        {
            if (_voice is { isPlaying: true }) return true;
            foreach (IAudioVoice v in _oneShots)
                if (v.isPlaying) return true;
            return false;
        }
    }

    /// <summary>Position of the main playback in seconds; set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float time
    {
        get => _voice is { } v && (v.isPlaying || v.isPaused) ? v.time : _startTime;
        set
        {
            float t = float.IsNaN(value) ? 0f : System.Math.Max(0f, value);
            if (_voice is { } v && (v.isPlaying || v.isPaused)) v.time = t;
            else _startTime = t;
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    public void Play()
    {
        if (!CanPlay() || _clip is null) return;
        _voice ??= CreateVoice(_clip);
        if (_voice is null) return;
        Apply();
        _voice.loop = _loop;
        if (_voice.isPaused) _voice.UnPause();
        else _voice.Play(_startTime);
        _startTime = 0f;
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.UnPause();

    /// <summary>Stops the main playback and every one-shot.</summary>
    public void Stop()
    {
        _voice?.Stop();
        _startTime = 0f;
        foreach (IAudioVoice v in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="shot"/> once over whatever else the source plays, at its volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(shot);
        if (!CanPlay()) return;
        IAudioVoice? v = CreateVoice(shot);
        if (v is null) return;
        v.loop = false;
        v.pitch = _pitch;
        v.volume = System.Math.Clamp(EffectiveVolume * volumeScale, 0f, 1f);
        v.Play(0f);
        _oneShots.Add(v);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && _clip is not null) Play();
    }

    protected override void Update()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (_oneShots[i].isPlaying) continue;
            _oneShots[i].Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        _voice?.Dispose();
        _voice = null;
    }

    private bool CanPlay()
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"AudioSource on '{gameObject.name}' is disabled and cannot play.");
        return false;
    }

    private IAudioVoice? CreateVoice(AudioClip c)
    {
        try
        {
            return EngineLoop.Current.AudioBackend.CreateVoice(c);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"AudioSource on '{gameObject.name}': clip '{c.name}' cannot play: {e.Message}");
            return null;
        }
    }

    private void Apply()
    {
        if (_voice is null) return;
        _voice.volume = EffectiveVolume;
        _voice.pitch = _pitch;
    }
}
