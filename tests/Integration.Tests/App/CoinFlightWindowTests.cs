using StbImageSharp;

namespace DiceHost.Integration.Tests.App;

/// <summary>
/// The demo's coin reward in a real window: the panel plays one flight when it opens. The frames count from the
/// frame that starts the flight (the boot before it waits on real I/O), and fixed frame times make frame N of the
/// flight the same moment on any machine. Screenshots are kept under the test output's "artifacts".
/// </summary>
public sealed class CoinFlightWindowTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "dicehost-coins-" + Guid.NewGuid().ToString("N"));

    /// <summary>The demo's log line in the frame a flight starts.</summary>
    private const string FlightStarts = "CoinDemo: 8 coins fly to the counter";

    private static string ArtifactPath(string name)
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "artifacts");
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, name);
    }

    private async Task<ImageResult> Shot(int frames, string name)
    {
        string png = ArtifactPath(name);
        File.Delete(png);
        (int code, string stdout, string stderr) = await AppProcess.RunAsync(
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame-time", "0.016667",
            "--frames-from", FlightStarts,
            // The packaged content: no hot update restarts the game before the panel opens.
            "--content-version", "1",
            "--data-dir", _dataDir + "-" + frames, "--screenshot", png);
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        return ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Pixels near a colour in a region given in fractions of the image (origin top-left, as the PNG).</summary>
    private static int Count(ImageResult img, double x0, double y0, double x1, double y1, (int r, int g, int b) c, int tolerance)
    {
        int n = 0;
        for (int y = (int)(y0 * img.Height); y < (int)(y1 * img.Height); y++)
            for (int x = (int)(x0 * img.Width); x < (int)(x1 * img.Width); x++)
            {
                int i = (y * img.Width + x) * 4;
                if (Math.Abs(img.Data[i] - c.r) <= tolerance && Math.Abs(img.Data[i + 1] - c.g) <= tolerance && Math.Abs(img.Data[i + 2] - c.b) <= tolerance) n++;
            }
        return n;
    }

    private static (int r, int g, int b) Pixel(ImageResult img, double fx, double fy)
    {
        int i = ((int)(fy * img.Height) * img.Width + (int)(fx * img.Width)) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    [Fact]
    public async Task Coins_fly_from_the_roll_button_and_end_at_the_counter_which_has_counted_up()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;   // window runs need Xvfb
        // A third of a second into the flight, and two seconds in (it lasts about one and a half).
        Task<ImageResult> midTask = Shot(20, "coins-mid-flight.png");
        Task<ImageResult> endTask = Shot(120, "coins-at-counter.png");
        ImageResult mid = await midTask;
        ImageResult end = await endTask;
        Assert.Equal((640, 1140), (mid.Width, mid.Height));

        // The counter's coin icon sits at the panel's lower right; the flying coins share its sprite.
        (int r, int g, int b) coin = Pixel(end, 439 / 640.0, 679 / 1140.0);
        Assert.True(coin.r > 200 && coin.g > 150 && coin.b < 120, $"counter icon colour {coin}");
        (double, double, double, double) burst = (130 / 640.0, 425 / 1140.0, 510 / 640.0, 640 / 1140.0);
        int inFlight = Count(mid, burst.Item1, burst.Item2, burst.Item3, burst.Item4, coin, 30);
        int after = Count(end, burst.Item1, burst.Item2, burst.Item3, burst.Item4, coin, 30);
        Assert.True(inFlight > 2000, $"coins in flight over the panel: {inFlight} coin pixels");
        Assert.True(after < 100, $"no coins left over the panel at the end: {after} coin pixels");

        // The amount beside the icon grew from "0" to "200" (yellow text, #FFD54A).
        (double, double, double, double) label = (458 / 640.0, 660 / 1140.0, 520 / 640.0, 700 / 1140.0);
        int textMid = Count(mid, label.Item1, label.Item2, label.Item3, label.Item4, (0xFF, 0xD5, 0x4A), 40);
        int textEnd = Count(end, label.Item1, label.Item2, label.Item3, label.Item4, (0xFF, 0xD5, 0x4A), 40);
        Assert.True(textMid > 20 && textEnd > 2 * textMid, $"counter text pixels: {textMid} mid-flight, {textEnd} at the end");
    }

    public void Dispose()
    {
        foreach (string suffix in new[] { "-20", "-120" })
            try { Directory.Delete(_dataDir + suffix, true); } catch (IOException) { }
    }
}
