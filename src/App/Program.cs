using DiceHost.Boot;
using DiceHost.DeviceSim;
using DiceHost.Engine.Backends.Raylib;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;
using DiceHost.Engine.Text;
using DiceHost.Engine.UI;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.App;

internal static class Program
{
    private static int Main(string[] args)
    {
        AppOptions? options = AppOptions.Parse(args, out string? error);
        if (options is null)
        {
            Console.Error.WriteLine("dicehost: " + error);
            Console.Error.Write(AppOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Write(AppOptions.Usage);
            return 0;
        }
        try
        {
            return options.Headless ? RunHeadless(options) : RunWindow(options);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("dicehost: " + e.Message);
            return 1;
        }
    }

    private static int RunHeadless(AppOptions options)
    {
        using var host = new HeadlessHost(options.ToEngineOptions()) { RealTimePacing = !options.Unpaced };
        using var stop = new QuitOnCancel();
        using GameServerLink server = GameServerLink.Start(options);
        using CrashServerLink crashes = CrashServerLink.Start();
        using ChatServerLink chat = ChatServerLink.Start(options);
        using ApiServerLink api = ApiServerLink.Start(options);
        using SimulatedPhone? phone = SimulatedDevice.Install(host.Loop);
        using ContentServerLink content = ContentServerLink.Start(options);
        CreateFirstScene();
        host.Run(options.Frames ?? 0);
        host.Quit();
        return 0;
    }

    private static int RunWindow(AppOptions options)
    {
        var window = new RaylibWindowBackend();
        using var host = new WindowHost(window, options.ToEngineOptions(), new WindowHostOptions { Title = "DiceHost", FrameDelta = options.FrameTime });
        using var stop = new QuitOnCancel();
        byte[]? font = ReadOverlayFont(DefaultFonts.RegularFile);
        // The host's own log lines carry full-width punctuation: the overlay falls back to the UI's CJK font.
        byte[]? cjk = ReadOverlayFont(DefaultFonts.CjkFile);
        using var overlay = new DebugOverlayPass(font, fallbacks: cjk is null ? null : [cjk]);
        using var keyboardPanel = new KeyboardPanelPass(font);
        window.Renderer!.AddPass(new CameraRenderPass());
        window.Renderer!.AddPass(new CanvasRenderPass());
        window.Renderer!.AddPass(keyboardPanel);
        window.Renderer!.AddPass(overlay);
        using GameServerLink server = GameServerLink.Start(options);
        using CrashServerLink crashes = CrashServerLink.Start();
        using ChatServerLink chat = ChatServerLink.Start(options);
        using ApiServerLink api = ApiServerLink.Start(options);
        using SimulatedPhone? phone = SimulatedDevice.Install(host.Loop);
        if (phone is not null) DevicePanel.Create(phone);
        using ContentServerLink content = ContentServerLink.Start(options);
        CreateFirstScene();
        if (options.Screenshot is null)
        {
            host.Run(options.Frames ?? 0);
            return 0;
        }
        if (options.FramesFrom is { } from && !RunUntilLogged(host, from)) return 1;
        // The capture is written once the frame after the request has been drawn.
        for (int i = 1; i < options.Frames!.Value && !host.Loop.QuitRequested && !host.CloseRequested; i++) host.RunFrame();
        ScreenCapture.CaptureScreenshot(options.Screenshot);
        host.RunFrame();
        host.RaiseQuit();
        if (!File.Exists(options.Screenshot)) throw new IOException($"screenshot '{options.Screenshot}' was not written");
        Console.WriteLine("screenshot written: " + options.Screenshot);
        return 0;
    }

    /// <summary>
    /// Runs frames until one has logged a line containing <paramref name="text"/>: the boot's loads and
    /// requests finish on real I/O, so the frame a scene moment falls on varies with the machine's load.
    /// False (with the reason on stderr) when the game quits or a minute passes without that line.
    /// </summary>
    private static bool RunUntilLogged(WindowHost host, string text)
    {
        int seen = 0;
        Application.LogCallback watch = (line, _, _) =>
        {
            if (line.Contains(text, StringComparison.Ordinal)) Volatile.Write(ref seen, 1);
        };
        Application.logMessageReceivedThreaded += watch;
        try
        {
            var guard = System.Diagnostics.Stopwatch.StartNew();
            while (Volatile.Read(ref seen) == 0)
            {
                if (host.Loop.QuitRequested || host.CloseRequested || guard.Elapsed > TimeSpan.FromMinutes(1))
                {
                    Console.Error.WriteLine($"dicehost: no log line containing '{text}' before the screenshot");
                    return false;
                }
                host.RunFrame();
            }
            return true;
        }
        finally
        {
            Application.logMessageReceivedThreaded -= watch;
        }
    }

    /// <summary>A font file copied beside the executable for the window's own passes, or null when missing.</summary>
    private static byte[]? ReadOverlayFont(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "fonts", file);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    /// <summary>The first scene: the boot object, whose manager runs the start sequence from here.</summary>
    private static void CreateFirstScene()
    {
        BuiltInResources.Register();
        Debug.Log($"dicehost started: {Application.platform}, screen {Screen.width}x{Screen.height}, data {Application.persistentDataPath}");
        new GameObject("GameManager").AddComponent<GameManager>();
    }

    /// <summary>Ctrl+C asks the engine to quit after the current frame, so quit handlers still run.</summary>
    private sealed class QuitOnCancel : IDisposable
    {
        private bool _asked;

        public QuitOnCancel() => Console.CancelKeyPress += OnCancel;

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (_asked) return;
            _asked = true;
            e.Cancel = true;
            Application.Quit();
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;
    }
}
