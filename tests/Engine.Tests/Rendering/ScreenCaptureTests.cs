/*
 * Checks how ScreenCapture resolves file names against the data folder and what captures do
 * without a source. Each test runs a HeadlessHost on its own randomly named temp folder, which
 * Dispose deletes after the host is gone.
 */
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Platform;
using DiceHost.Engine.Rendering;

namespace DiceHost.Engine.Tests.Rendering;

public sealed class ScreenCaptureTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dicehost-capture-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public ScreenCaptureTests() => _host = new HeadlessHost(new EngineOptions { DataDir = _dir });

    [Theory]
    [InlineData("shot.png", "shot.png")]
    [InlineData("shots/a.png", "shots/a.png")]
    [InlineData("shots/../b.png", "b.png")]
    [InlineData("..foo.png", "..foo.png")]
    public void Relative_names_resolve_inside_the_data_folder(string name, string expected)
    {
        // Parent steps are allowed while the result stays inside, and "..foo.png" is an ordinary
        // file name, so a plain check for leading dots would refuse too much.
        Assert.Equal(Path.Combine(Application.persistentDataPath, expected), ScreenCapture.ResolvePath(name));
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("a/../../outside.png")]
    [InlineData("")]
    [InlineData(".")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        // "a/../../outside.png" goes down one level and up two, while "." names the folder itself
        // rather than a file in it.
        Assert.Throws<ArgumentException>(() => ScreenCapture.ResolvePath(name));
    }

    [Fact]
    public void Without_a_window_renderer_there_is_nothing_to_capture_and_a_warning_says_so()
    {
        ScreenCapture.Source = null;
        var warnings = new List<string>();
        Application.logMessageReceived += (m, _, t) => { if (t == LogType.Warning) warnings.Add(m); };
        Assert.Null(ScreenCapture.CaptureScreenshotAsTexture());
        ScreenCapture.CaptureScreenshot("x.png");
        // One warning for each of the two capture calls.
        Assert.Equal(2, warnings.Count);
        Assert.False(File.Exists(Path.Combine(_dir, "x.png")));
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
