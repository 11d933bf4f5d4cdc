namespace DiceHost.Media;

/// <summary>The volume category of a playback.</summary>
public enum AudioType
{
    Sound = 0,
    Music = 1,
}
