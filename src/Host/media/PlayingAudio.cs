using DiceHost.Assets;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Loop;

namespace DiceHost.Media;

/// <summary>
/// One play request of the <see cref="AudioPlayer"/>: its handle, the clip's load handle, and the
/// source once the clip has loaded. Handles count up from 1 per engine and are never reused.
/// </summary>
public sealed class PlayingAudio
{
    private sealed class Counter
    {
        public int value;
    }

    /// <summary>The last handle given out in this engine (0 before the first).</summary>
    public static int increment => EngineLoop.Current.GetService<Counter>().value;

    public PlayingAudio(AudioParms parms)
    {
        this.parms = parms;
        id = ++EngineLoop.Current.GetService<Counter>().value;
    }

    public readonly int id;
    /// <summary>Seconds since start when playback began; 0 until the clip has loaded.</summary>
    public float startTime;
    public readonly AudioParms parms;
    public AudioSource? source;
    public GameAssetRequest? request;
}
