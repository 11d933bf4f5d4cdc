namespace DiceHost.Platform;

/// <summary>One planned local notification; <see cref="Date"/> is the local date and time it is due.</summary>
public sealed class NotificationInfo
{
    public int Id;
    public string Title = "";
    public string Message = "";
    public DateTime Date;
    public bool IsRepeat;
    public string SoundName = "";
    public string BigIcon = "";
}
