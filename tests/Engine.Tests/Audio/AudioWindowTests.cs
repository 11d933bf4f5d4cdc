using DiceHost.Engine.Audio;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Tests.Hosting;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Audio;

/// <summary>
/// Sources in the window engine: whichever backend the window opened (the device, or the silent one
/// on a machine without a sound card), a clip ends after its length on the real clock.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioWindowTests(WindowFixture window)
{
    private const int MaxFrames = 120;   // 2 s at the window's 60 fps cap

    private static int FramesUntil(WindowHost host, Func<bool> done)
    {
        for (int n = 0; n < MaxFrames; n++)
        {
            if (done()) return n;
            host.RunFrame();
        }
        return -1;
    }

    [WindowFact]
    public void The_window_plays_a_clip_a_seek_and_a_loop_through_its_backend()
    {
        WindowHost host = window.Host;
        // With ALSA present the device opens on its null output; without, the silent backend stands in.
        Assert.Equal(SilentAudioOutput.Installed ? "raylib" : "null", host.Loop.AudioBackend.Name);
        var go = new GameObject("speaker");
        try
        {
            AudioSource s = go.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.clip = AudioSourceTests.Clip(0.25f);
            double start = host.Clock.Now;
            s.Play();
            Assert.True(s.isPlaying);
            Assert.True(FramesUntil(host, () => !s.isPlaying) > 0);
            Assert.InRange(host.Clock.Now - start, 0.25, 1.0);

            s.time = 0.2f;                   // the device plays a cropped copy from 0.2 s
            s.Play();
            Assert.True(FramesUntil(host, () => !s.isPlaying) >= 0);

            s.loop = true;
            s.Play();
            host.RunFrame();
            s.time = 0.1f;
            start = host.Clock.Now;
            while (host.Clock.Now - start < 0.6) host.RunFrame();   // more than twice the clip
            Assert.True(s.isPlaying);
            s.Stop();
            Assert.False(s.isPlaying);
            s.PlayOneShot(AudioSourceTests.Clip(0.1f));
            Assert.True(FramesUntil(host, () => !s.isPlaying) >= 0);
        }
        finally
        {
            Object.DestroyImmediate(go);
        }
    }
}
