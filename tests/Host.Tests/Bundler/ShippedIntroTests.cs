using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.UI;
using DiceHost.Media;
using Object = DiceHost.Engine.Core.Object;
using DiceHost.Script;

namespace DiceHost.Host.Tests.Bundler;

/// <summary>The shipped intro video: the clip the Bundler encoded, its picture and tone track playing over the board, then gone.</summary>
public sealed class ShippedIntroTests
{
    [Fact]
    public void The_intro_plays_its_picture_and_sound_and_removes_itself_at_the_end()
    {
        using var game = new ShippedGame("intro", ShippedGame.Portrait);
        HeadlessHost host = game.Host;
        game.Boot();
        // Decoding runs in real time beside the virtual clock, which would run the whole intro through
        // before the first picture and the sound arrive: the test holds the intro's clock meanwhile.
        Assert.True(host.RunUntil(() => GameObject.Find("IntroVideo") is not null, 10));
        GameObject intro = GameObject.Find("IntroVideo")!;
        intro.GetComponent<VideoPlayer>()!.playbackSpeed = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        bool Playing() => intro.GetComponent<VideoPlayer>()!.frame >= 0 && intro.GetComponent<Engine.Audio.AudioSource>()!.clip is not null;
        while (!Playing() && clock.Elapsed < TimeSpan.FromSeconds(30)) host.RunFrame();
        Assert.True(Playing(), "the intro shows a frame and plays its sound");
        intro.GetComponent<VideoPlayer>()!.playbackSpeed = 1;
        var player = intro!.GetComponent<VideoPlayer>()!;
        Assert.Equal("Intro.mp4", player.clip!.name);
        Assert.Equal((640, 360, 30.0), (player.clip.width, player.clip.height, player.clip.frameRate));
        Assert.Same(player.texture, intro.GetComponent<RawImage>()!.texture);
        while (GameObject.Find("IntroVideo") is not null && clock.Elapsed < TimeSpan.FromSeconds(60)) host.RunFrame();
        Assert.Null(GameObject.Find("IntroVideo"));
        Assert.Empty(game.Errors());
    }
}
