namespace DiceHost.Content;

/// <summary>What a download fetched, in the download statistics the scripts receive.</summary>
public enum DownloadTypeEnum
{
    Manifest = 1,
    PatchBundle = 2,
    RemoteBundle = 3,
    File = 4,
}
