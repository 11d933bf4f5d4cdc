namespace DiceHost.Servers.Crash;

/// <summary>One crash report as the endpoint took it: the upload path, the app id it names, and its JSON body.</summary>
public sealed record CrashReport(string Path, string AppId, string Body);
