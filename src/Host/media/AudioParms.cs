namespace DiceHost.Media;

/// <summary>What to play: a clip's asset path, its category and whether it loops.</summary>
public sealed class AudioParms
{
    public AudioParms(string path, AudioType type, bool loop)
    {
        this.path = path;
        this.type = type;
        this.loop = loop;
    }

    public string path;
    public AudioType type;
    public bool loop;
}
