using DiceHost.Engine.Assets;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Log;

namespace DiceHost.Media;

/// <summary>
/// Plays a <see cref="VideoClip"/> (or a checked URL) into <see cref="texture"/> on the engine clock:
/// each frame it shows the newest decoded picture that is due and drops the late ones, so a slow
/// decoder costs smoothness, never time. Playback ends when the last frame has been shown and the
/// clock has reached the length.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    public VideoClip? clip;
    public string url = "";
    public bool playOnAwake;
    public float playbackSpeed = 1f;
    /// <summary>Where the clip's first audio track plays, in step with the picture (none: silent).</summary>
    public AudioSource? audioOutput;

    private volatile bool _audioDone;
    private byte[]? _audioWav;
    private bool _audioStarted;
    private int _generation;

    private VideoDecoder? _decoder;
    private volatile bool _probeDone;
    private (int width, int height, double frameRate, double seconds)? _probed;
    private bool _playRequested;

    public Texture2D? texture { get; private set; }
    public bool isPrepared { get; private set; }
    public bool isPlaying { get; private set; }
    public double time { get; private set; }
    /// <summary>The index of the frame shown, -1 before the first.</summary>
    public long frame { get; private set; } = -1;
    public ulong frameCount { get; private set; }
    public double frameRate { get; private set; }
    public double length => frameRate > 0 ? frameCount / frameRate : 0;

    /// <summary>Ready to play: the texture exists at the video's size.</summary>
    public event Action<VideoPlayer>? prepareCompleted;
    /// <summary>The last frame was shown and the clock reached the length.</summary>
    public event Action<VideoPlayer>? loopPointReached;

    protected override void Start()
    {
        if (playOnAwake) Play();
    }

    /// <summary>Starts decoding (a URL is probed first, off the main thread); <see cref="prepareCompleted"/> follows.</summary>
    public void Prepare()
    {
        if (isPrepared || _decoder is not null) return;
        if (clip is not null)
        {
            Begin(VideoDecoder.Open(clip), clip.frameRate, clip.frameCount);
            if (audioOutput is not null) DecodeAudio(clip);
            return;
        }
        if (string.IsNullOrEmpty(url)) return;
        _probeDone = false;
        string target = url;
        _ = Task.Run(async () =>
        {
            _probed = await VideoDecoder.ProbeAsync(target, TimeSpan.FromSeconds(10)).ConfigureAwait(false);
            _probeDone = true;
        });
    }

    public void Play()
    {
        _playRequested = true;
        if (!isPrepared) Prepare();
        if (isPrepared) isPlaying = true;
    }

    private void DecodeAudio(VideoClip source)
    {
        int generation = _generation;
        _audioDone = false;
        _audioWav = null;
        _audioStarted = false;
        _ = Task.Run(async () =>
        {
            byte[]? wav = await VideoDecoder.DecodeAudioAsync(source, TimeSpan.FromSeconds(30)).ConfigureAwait(false);
            if (generation != _generation) return;
            _audioWav = wav;
            _audioDone = true;
        });
    }

    /// <summary>Starts the decoded sound at the picture's time once both are there.</summary>
    private void StartAudio()
    {
        _audioDone = false;
        _audioStarted = true;
        if (_audioWav is not { } wav || audioOutput is null) return;
        try
        {
            audioOutput.clip = AudioClip.FromBytes(wav, (clip?.name ?? "video") + " audio");
        }
        catch (InvalidDataException e)
        {
            LogManager.Warning("[VideoPlayer] audio track unreadable: " + e.Message);
            return;
        }
        audioOutput.loop = false;
        audioOutput.Play();
        audioOutput.time = (float)time;
    }

    public void Stop()
    {
        _generation++;
        if (_audioStarted && audioOutput is not null) audioOutput.Stop();
        _audioStarted = false;
        _audioDone = false;
        _decoder?.Dispose();
        _decoder = null;
        isPlaying = isPrepared = _playRequested = false;
        time = 0;
        frame = -1;
    }

    protected override void OnDestroy() => Stop();

    private void Begin(VideoDecoder decoder, double rate, ulong count)
    {
        _decoder = decoder;
        frameRate = rate;
        frameCount = count;
        if (texture is null || texture.width != decoder.width || texture.height != decoder.height)
            texture = new Texture2D(decoder.width, decoder.height) { name = "video " + (clip?.name ?? "url") };
        time = 0;
        frame = -1;
        isPrepared = true;
        if (_playRequested) isPlaying = true;
        prepareCompleted?.Invoke(this);
    }

    protected override void Update()
    {
        if (!isPrepared && _probeDone && _decoder is null && _playRequested)
        {
            _probeDone = false;
            if (_probed is not { } p)
            {
                LogManager.Error("[VideoPlayer] cannot read the video at " + url);
                _playRequested = false;
                return;
            }
            Begin(VideoDecoder.OpenUrl(url, p.width, p.height), p.frameRate, (ulong)Math.Round(p.seconds * p.frameRate));
        }
        if (isPlaying) Advance(Time.deltaTime * playbackSpeed);
        if (isPlaying && _audioDone && !_audioStarted) StartAudio();
    }

    /// <summary>Moves the clock on and shows the newest due frame; public for drivers that own the clock (benchmarks).</summary>
    public void Advance(double seconds)
    {
        if (_decoder is not { } d || texture is null) return;
        time = Math.Min(time + seconds, Math.Max(length, time));
        long due = (long)Math.Floor(time * frameRate);
        byte[]? shown = null;
        while (frame < due && d.TryTake(out byte[] next))
        {
            if (shown is not null) d.Return(shown);
            shown = next;
            frame++;
        }
        if (shown is not null)
        {
            shown.AsSpan().CopyTo(texture.GetRawTextureData());
            texture.Apply();
            d.Return(shown);
        }
        if (d.finished && time >= length)
        {
            if (d.error is { } e && frame < 0) LogManager.Error("[VideoPlayer] " + e);
            isPlaying = false;
            _decoder = null;
            d.Dispose();
            isPrepared = false;
            loopPointReached?.Invoke(this);
        }
    }
}
