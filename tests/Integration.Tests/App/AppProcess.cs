using System.Diagnostics;
using System.Text;

namespace DiceHost.Integration.Tests.App;

/// <summary>The built <c>dicehost</c> run as its own process: to its end, or watched line by line until a line shows.</summary>
internal sealed class AppProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly List<string> _lines = new();
    private readonly SemaphoreSlim _lineArrived = new(0);

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => OnLine(e.Data);
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static string AppDll() => BuiltDll("App", "DiceHost.App.dll");

    /// <summary>The servers' own executable, <c>dicehost-servers</c>.</summary>
    public static string ServersDll() => BuiltDll("Servers.Cli", "dicehost-servers.dll");

    private static string BuiltDll(string project, string file)
    {
        // An executable runs from its own build folder (same configuration as this test build), where
        // its launcher, native libraries and packaged files sit.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = bin.Name, configuration = bin.Parent!.Name;
        DirectoryInfo? dir = bin;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "DiceHost.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string dll = Path.Combine(dir.FullName, "src", project, "bin", configuration, framework, file);
        Assert.True(File.Exists(dll), "build it first: " + dll);
        return dll;
    }

    private static ProcessStartInfo StartInfo(string[] args, string? dll = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll ?? AppDll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the app to its end (at most 60 s) and returns its exit code and both streams.</summary>
    public static async Task<(int code, string stdout, string stderr)> RunAsync(params string[] args)
    {
        using Process p = Process.Start(StartInfo(args))!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("dicehost did not exit within 60 s");
        }
        // The streams close with the process; bounded all the same.
        TimeSpan drain = TimeSpan.FromSeconds(10);
        return (p.ExitCode, await stdout.WaitAsync(drain), await stderr.WaitAsync(drain));
    }

    /// <summary>Starts the app and reads its output as it comes; <see cref="Dispose"/> ends it if it still runs.</summary>
    public static AppProcess Start(params string[] args) => new(Process.Start(StartInfo(args))!);

    /// <summary>Starts <c>dicehost-servers</c> the same way.</summary>
    public static AppProcess StartServers(params string[] args) => new(Process.Start(StartInfo(args, ServersDll()))!);

    private void OnLine(string? line)
    {
        if (line is null) return;
        lock (_lines)
        {
            _lines.Add(line);
            _output.AppendLine(line);
        }
        _lineArrived.Release();
    }

    public string Output
    {
        get { lock (_lines) return _output.ToString(); }
    }

    /// <summary>The first line (so far or to come) that matches, within the bound; fails with the output otherwise.</summary>
    public Task<string> WaitForLineAsync(Func<string, bool> match, string what, TimeSpan bound) => WaitForLineAsync(match, what, bound, 1);

    /// <summary>The <paramref name="occurrence"/>-th line that matches, within the bound; fails with the output otherwise.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, string what, TimeSpan bound, int occurrence)
    {
        var watch = Stopwatch.StartNew();
        TimeSpan? exitedAt = null;
        while (true)
        {
            lock (_lines)
            {
                string? found = _lines.Where(match).Skip(occurrence - 1).FirstOrDefault();
                if (found is not null) return found;
            }
            if (watch.Elapsed >= bound) Assert.Fail($"no line {what} within {bound.TotalSeconds} s{Environment.NewLine}{Output}");
            // Lines written just before the end may still be on their way.
            if (_process.HasExited) exitedAt ??= watch.Elapsed;
            if (watch.Elapsed - exitedAt > TimeSpan.FromSeconds(2)) Assert.Fail($"dicehost ended without a line {what}{Environment.NewLine}{Output}");
            await _lineArrived.WaitAsync(TimeSpan.FromMilliseconds(200));
        }
    }

    /// <summary>Ends the process at once (SIGKILL: no handler, no flush, no save) and waits until it is gone.</summary>
    public void Kill()
    {
        _process.Kill();
        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(10)), "dicehost did not end after SIGKILL");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(TimeSpan.FromSeconds(10));
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        _process.Dispose();
        _lineArrived.Dispose();
    }
}
