using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Audio;

/// <summary>
/// Plays nothing but keeps every voice's time on the engine's clock (the virtual clock in tests), so
/// a clip is playing for exactly its length divided by its pitch. Used headless and wherever no
/// audio device opens.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Func<double> _now;

    public NullAudioBackend(Func<double> now) => _now = now ?? throw new ArgumentNullException(nameof(now));

    public string Name => "null";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return new Voice(new VoiceTimer(_now, clip.length));
    }

    public void Update() { }

    public void Dispose() { }

    private sealed class Voice(VoiceTimer timer) : IAudioVoice
    {
        public void Play(float from) => timer.Start(from);
        public void Pause() => timer.Pause();
        public void UnPause() => timer.UnPause();
        public void Stop() => timer.Stop();
        public bool isPlaying => timer.Playing;
        public bool isPaused => timer.Paused;

        public float time
        {
            get => timer.Time;
            set => timer.Seek(value);
        }

        public float volume { get; set; } = 1f;

        public float pitch
        {
            get => timer.Pitch;
            set => timer.Pitch = value;
        }

        public bool loop
        {
            get => timer.Loop;
            set => timer.Loop = value;
        }

        public void Dispose() => timer.Stop();
    }
}
