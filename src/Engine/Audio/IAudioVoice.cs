namespace DiceHost.Engine.Audio;

/// <summary>
/// One playback of one clip. Time is in seconds of the clip; a non-looping voice stops playing by
/// itself once its time reaches the clip's length.
/// </summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from <paramref name="from"/> seconds (a running or paused voice starts over).</summary>
    void Play(float from);

    /// <summary>Holds the position; <see cref="UnPause"/> continues from it. Nothing when not playing.</summary>
    void Pause();

    void UnPause();

    /// <summary>Ends playback; the position goes back to 0.</summary>
    void Stop();

    bool isPlaying { get; }
    bool isPaused { get; }

    /// <summary>Position in seconds; setting it while playing or paused seeks.</summary>
    float time { get; set; }

    /// <summary>0 to 1.</summary>
    float volume { get; set; }

    /// <summary>Playback speed, which also shortens or lengthens the time the clip plays.</summary>
    float pitch { get; set; }

    bool loop { get; set; }
}
