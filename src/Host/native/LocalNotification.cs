namespace DiceHost.Native;

/// <summary>
/// One notification handed to the local notification service: shown after <see cref="FireAfterMs"/>
/// milliseconds and, when <see cref="RepeatIntervalMs"/> is above 0, again after each interval. A
/// notification of an id already scheduled replaces it. Empty <see cref="SoundName"/>: the default sound.
/// </summary>
public sealed record LocalNotification(int Id, string Title, string Message, long FireAfterMs, long RepeatIntervalMs, string ChannelId,
    string BigIcon = "", string SoundName = "")
{
    /// <summary>The accent colour as RGBA bytes.</summary>
    public (byte r, byte g, byte b, byte a) Accent { get; init; } = (255, 68, 68, 255);

    public bool Sound { get; init; } = true;
    public bool Vibration { get; init; } = true;
    public bool Lights { get; init; } = true;
}
