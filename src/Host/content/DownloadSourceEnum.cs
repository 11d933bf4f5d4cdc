namespace DiceHost.Content;

/// <summary>Which service made a download, in the download statistics the scripts receive.</summary>
public enum DownloadSourceEnum
{
    Patch = 1,
    File = 2,
    ConfigFile = 3,
}
