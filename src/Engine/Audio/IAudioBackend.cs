using DiceHost.Engine.Assets;

namespace DiceHost.Engine.Audio;

/// <summary>
/// What plays an engine's sounds: the audio device of the window (raylib) or the silent backend
/// that only keeps time. Voices are made per playback and disposed by their owner.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>"null", "raylib", ...: for the log and tests.</summary>
    string Name { get; }

    /// <summary>A stopped voice for <paramref name="clip"/>; throws InvalidDataException when the clip cannot be decoded.</summary>
    IAudioVoice CreateVoice(AudioClip clip);

    /// <summary>Called once per frame (streams refill their buffers, looping sounds restart).</summary>
    void Update();
}
