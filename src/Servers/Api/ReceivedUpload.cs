namespace DiceHost.Servers.Api;

/// <summary>One upload the server accepted: the form's fields and the file's bytes.</summary>
public sealed record ReceivedUpload(string Kind, string Uid, string FileName, string DirType, byte[] Content)
{
    /// <summary>The file name the file part itself carried in its disposition header.</summary>
    public string PartFileName { get; init; } = "";
}
