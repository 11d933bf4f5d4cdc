/*
 * Turns a command line into one content build and an exit code: 0 for success or help, 1 when the
 * build fails on bad content or file access, 2 when the command line is unusable. Main collects
 * the options, checks them, creates an engine loop over a temporary folder and only then runs
 * ContentBuilder. The loop has to outlive the build, and the folder has to outlive the loop.
 */
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;

namespace DiceHost.Bundler;

internal static class Program
{
    private const string Usage = "usage: dicehost-bundler <content-dir> <out-dir> [--server <server-dir>] [--timestamp <text>] [--overlay <dir>]... [--server-version <dir>[=<overlay>[,<overlay>...]]]... [--signing-key <pem-file>]";

    private static int Main(string[] args)
    {
        string? server = null, timestamp = null, signingKey = null;
        var overlays = new List<string>();
        var versions = new List<ServerVersion>();
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard requires a value to follow, so an option given last falls through to
                // the default case and is reported as unknown. The increment steps over the value,
                // which is taken as it stands, even when it starts with dashes.
                case "--server" when i + 1 < args.Length: server = args[++i]; break;
                case "--timestamp" when i + 1 < args.Length: timestamp = args[++i]; break;
                case "--overlay" when i + 1 < args.Length: overlays.Add(args[++i]); break;
                // Repeating this option adds a version, whereas a repeated --server keeps only the
                // last value. "v2=a,b" becomes folder v2 with overlays a and b.
                case "--server-version" when i + 1 < args.Length: versions.Add(ServerVersion.Parse(args[++i])); break;
                case "--signing-key" when i + 1 < args.Length: signingKey = args[++i]; break;
                case "-h" or "--help": Console.WriteLine(Usage); return 0;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine($"unknown option {args[i]}\n{Usage}");
                        return 2;
                    }
                    positional.Add(args[i]);
                    break;
            }
        }
        if (positional.Count != 2)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (signingKey is not null && !File.Exists(signingKey))
        {
            Console.Error.WriteLine($"dicehost-bundler: the signing key {signingKey} does not exist");
            return 2;
        }
        // The process id keeps bundlers running side by side out of each other's scratch folder.
        string scratch = Path.Combine(Path.GetTempPath(), "dicehost-bundler-" + Environment.ProcessId);
        using EngineLoop loop = new EngineOptions { DataDir = scratch, StreamingAssetsPath = scratch }.CreateLoop();
        try
        {
            BuildResult result = new ContentBuilder().Build(new BuildOptions
            {
                ContentDir = positional[0],
                OutputDir = positional[1],
                ServerDir = server,
                Timestamp = timestamp,
                OverlayDirs = overlays,
                ServerVersions = versions,
                SigningKeyFile = signingKey,
            });
            Console.WriteLine($"dicehost-bundler: {result.Bundles.Count} bundles, build {result.BuildInfo}, {result.FilesWritten} files written");
            return 0;
        }
        catch (ContentBuildException e)
        {
            // The canonical "file(line): error CODE: text" form lets the build show each problem.
            string root = Path.GetFullPath(positional[0]);
            foreach (var err in e.Errors)
                Console.Error.WriteLine($"{Path.Combine(root, err.File)}({err.Line}): error DHB001: {err.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DirectoryNotFoundException)
        {
            Console.Error.WriteLine("dicehost-bundler: error DHB002: " + e.Message);
            return 1;
        }
        finally
        {
            // Disposed here, ahead of the using declaration, so that the loop ends before its data
            // folder is deleted. A failed delete is ignored and leaves the exit code as it was.
            loop.Dispose();
            try { Directory.Delete(scratch, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
