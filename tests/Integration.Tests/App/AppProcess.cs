using System.Diagnostics;

namespace DiceHost.Integration.Tests.App;

/// <summary>The built <c>dicehost</c> run as its own process, as a user would.</summary>
internal static class AppProcess
{
    public static string AppDll()
    {
        // The app runs from its own build folder (same configuration as this test build), where its
        // launcher and native libraries sit.
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = bin.Name, configuration = bin.Parent!.Name;
        DirectoryInfo? dir = bin;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "DiceHost.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        string dll = Path.Combine(dir.FullName, "src", "App", "bin", configuration, framework, "DiceHost.App.dll");
        Assert.True(File.Exists(dll), "build the app first: " + dll);
        return dll;
    }

    public static async Task<(int code, string stdout, string stderr)> Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppDll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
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
}
