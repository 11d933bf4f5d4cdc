namespace DiceHost.Bundler;

/// <summary>
/// One server content version: its root folder ("AssetBundles/&lt;platform&gt;/…", "Config/…",
/// "ContentVersion.json") and the folders laid over the content to make it (none: the packaged content).
/// </summary>
public sealed record ServerVersion(string Dir, IReadOnlyList<string> OverlayDirs)
{
    /// <summary>Parses the command-line form "DIR" or "DIR=OVERLAY[,OVERLAY...]".</summary>
    public static ServerVersion Parse(string text)
    {
        int eq = text.IndexOf('=');
        if (eq < 0) return new ServerVersion(text, []);
        return new ServerVersion(text[..eq], text[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries));
    }
}
