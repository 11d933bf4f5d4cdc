namespace DiceHost.Host.Tests;

/// <summary>Folders of the repository these tests run inside (the demo content the shipped-content tests build).</summary>
internal static class RepoPaths
{
    public static string Content()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "DiceHost.sln"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
