using System.Diagnostics;
using System.Text;
using DiceHost.Bundler;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Host.Tests.Boot;
using DiceHost.Media;

namespace DiceHost.Host.Tests.Media;

/// <summary>A test that needs the system's ffmpeg; skipped without it (the CI script installs it).</summary>
public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!OnPath("ffmpeg")) Skip = "no ffmpeg on the PATH: install the Debian package ffmpeg";
    }

    internal static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));
}

public sealed class VideoPlayerTests
{
    // Red for a second, green for half of one, blue for a second: 75 frames at 30 fps.
    private static readonly byte[] Description = Encoding.UTF8.GetBytes("""
        { "width": 160, "height": 90, "frameRate": 30,
          "segments": [ { "seconds": 1, "color": "#FF0000" }, { "seconds": 0.5, "color": "#00FF00" }, { "seconds": 1, "color": "#0000FF" } ] }
        """);

    private static VideoClip Clip(string container) => VideoClipBuilder.Build(Description, container, "Test." + container);

    /// <summary>Runs frames until the condition holds; the decoder works in real time, so the bound is real time too.</summary>
    private static void RunUntil(HeadlessHost host, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20)) host.RunFrame();
        Assert.True(done(), what);
    }

    private static void AssertColour(Texture2D t, byte r, byte g, byte b, string what)
    {
        // A corner, away from the sweeping bar; the codec's colour conversion is a few steps off.
        foreach (var (x, y) in new[] { (4, 4), (t.width - 5, t.height - 5) })
        {
            Color32 c = t.GetPixel32(x, y);
            Assert.True(System.Math.Abs(c.r - r) < 24 && System.Math.Abs(c.g - g) < 24 && System.Math.Abs(c.b - b) < 24,
                $"{what} at ({x}, {y}): expected ({r}, {g}, {b}), got {c}");
        }
    }

    [FfmpegTheory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void The_first_and_last_frames_decode_with_their_colours_and_the_end_is_reported(string container)
    {
        using var t = new BootTestHost();
        VideoClip clip = Clip(container);
        Assert.Equal(((ulong)75, 2.5), (clip.frameCount, clip.length));
        // A bundle entry gives the same clip back.
        VideoClip again = VideoClip.FromEntry(clip.ToEntry(), clip.name);
        Assert.Equal((clip.width, clip.height, clip.frameCount, clip.bytes.Length), (again.width, again.height, again.frameCount, again.bytes.Length));

        var go = new GameObject("Video");
        var player = go.AddComponent<VideoPlayer>();
        player.clip = again;
        int ends = 0;
        player.loopPointReached += _ => ends++;
        // Held still, the clock stays on the first frame.
        player.playbackSpeed = 0;
        player.Play();
        Assert.True(player.isPrepared);
        Assert.Equal((160, 90), (player.texture!.width, player.texture.height));
        RunUntil(t.Host, () => player.frame >= 0, "the first frame arrives");
        Assert.Equal(0, player.frame);
        AssertColour(player.texture, 255, 0, 0, "first frame");

        player.playbackSpeed = 1;
        RunUntil(t.Host, () => !player.isPlaying, "playback ends");
        Assert.Equal(74, player.frame);
        Assert.Equal(2.5, player.time, 3);
        AssertColour(player.texture, 0, 0, 255, "last frame");
        Assert.Equal(1, ends);
    }

    [FfmpegTheory]
    [InlineData("mp4")]
    public void The_helper_reports_the_start_once_and_the_end_at_the_last_whole_second(string container)
    {
        using var t = new BootTestHost();
        var go = new GameObject("Intro", typeof(RectTransform));
        var image = go.AddComponent<RawImage>();
        go.AddComponent<VideoPlayer>();
        var helper = go.AddComponent<VideoPlayerHelper>();
        var calls = new List<string>();
        helper.SetPrepareComplete(() => calls.Add("prepared"));
        helper.PlayVideoClip(Clip(container), () => calls.Add("ended"));
        double last = 0;
        RunUntil(t.Host, () =>
        {
            if (calls.Count < 2) last = helper._videoPlayer!.time;
            return calls.Count == 2;
        }, "start and end reported");
        Assert.Equal(["prepared", "ended"], calls);
        // 2.5 s long: the end is told in the frame the clock reaches 2 whole seconds (the last seen
        // before it is one frame short), not at 2.5.
        Assert.InRange(last, 1.95, 2.0);
        Assert.NotNull(image.texture);
        Assert.Contains(t.LogTexts, l => l.Contains("视频开始播放"));
        Assert.Contains(t.LogTexts, l => l.Contains("视频播放结束"));

        // Stop(false) ends a playback without its end call; a later Stop(true) has none left to call.
        helper.PlayVideoClip(Clip(container), () => calls.Add("second end"));
        t.Host.RunFrames(2);
        helper.Stop(false);
        helper.Stop(true);
        t.Host.RunFrames(5);
        Assert.Equal(["prepared", "ended"], calls);
        Assert.False(helper._videoPlayer!.isPlaying);
    }

    [FfmpegTheory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public void The_audio_track_plays_through_the_audio_engine_beside_the_picture(string container)
    {
        using var t = new BootTestHost();
        string withTones = Encoding.UTF8.GetString(Description).Replace("\"frameRate\": 30,", "\"frameRate\": 30, \"tones\": true,");
        VideoClip clip = VideoClipBuilder.Build(Encoding.UTF8.GetBytes(withTones), container, "Tones." + container);
        var go = new GameObject("Video");
        var source = go.AddComponent<Engine.Audio.AudioSource>();
        source.playOnAwake = false;
        var player = go.AddComponent<VideoPlayer>();
        player.clip = clip;
        player.audioOutput = source;
        player.Play();
        // Frames run faster than real time while both decoders work in real time: once the picture has
        // shown a second without its sound, it holds there, or it could end before a slow decoder's
        // sound arrives (a sound after the end is not played).
        RunUntil(t.Host, () => source.clip is not null || player.time >= 1, "a second of the picture");
        player.playbackSpeed = 0;
        RunUntil(t.Host, () => source.clip is not null, "the sound is decoded and started");
        Assert.True(source.isPlaying);
        Assert.InRange(source.clip!.length, 2.4f, 2.6f);
        // Started at the picture's time, not from zero, when the sound arrives late.
        Assert.InRange(source.time, (float)player.time - 0.1f, (float)player.time + 0.1f);    }

    [FfmpegTheory]
    [InlineData("mp4")]
    [InlineData("webm")]
    public async Task A_clip_without_sound_has_no_audio_track(string container) =>
        Assert.Null(await VideoDecoder.DecodeAudioAsync(Clip(container), TimeSpan.FromSeconds(20)));

    [Theory]
    [InlineData("https://cdn.example/intro.mp4", true)]
    [InlineData("http://127.0.0.1:8080/a.webm", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("concat:a.mp4|b.mp4", false)]
    [InlineData("pipe:0", false)]
    [InlineData("subfile,,start,0,end,0,,:/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("intro.mp4", false)]
    public void Only_web_addresses_and_files_inside_the_app_folders_may_be_played(string url, bool allowed)
    {
        using var t = new BootTestHost();
        Assert.Equal(allowed, VideoPlayerHelper.IsAllowedUrl(url));
        string inside = new Uri(Path.Combine(Application.persistentDataPath, "Video", "intro.mp4")).AbsoluteUri;
        Assert.True(VideoPlayerHelper.IsAllowedUrl(inside));
        Assert.False(VideoPlayerHelper.IsAllowedUrl(new Uri(Path.Combine(Application.persistentDataPath, "..", "x.mp4")).AbsoluteUri));
    }
}
