namespace DiceHost.Platform.Tamberlin;

/// <summary>The player as the maker's SDK first learns them.</summary>
public sealed class InitUserData
{
    public string? uid;
    public string? adjustId;
    public long registerTime;
    public bool isNewUser;
    public int loginType;
}
