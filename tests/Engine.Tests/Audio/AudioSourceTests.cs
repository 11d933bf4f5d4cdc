/*
 * Drives AudioSource on a headless engine whose clock moves only when the test runs frames, so
 * playback times can be checked without sound or waiting. Clip makes silent clips of a chosen
 * length and Source attaches one to a new object with automatic playback off. Most tests then
 * start playback, advance the host to just before and just after the expected end, and read
 * isPlaying and time. The last test builds a source from a JSON template instead, with OneClip
 * supplying the asset.
 */
using System.Text;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Core;
using DiceHost.Engine.Hosting;
using DiceHost.Engine.Serialization;
using Object = DiceHost.Engine.Core.Object;

namespace DiceHost.Engine.Tests.Audio;

/// <summary>Audio sources on the silent backend: timing on the virtual clock, pause, seek, one-shots, disable.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestEngine _engine = new();

    private HeadlessHost Host => _engine.Host;

    public void Dispose() => _engine.Dispose();

    /// <summary>A mono 16-bit clip of the given length at 8 kHz.</summary>
    internal static AudioClip Clip(float seconds, string name = "tone") =>
        AudioClip.FromBytes(AudioClip.EncodeWav(new short[(int)(seconds * 8000)], 1, 8000), name);

    /// <summary>
    /// The clip is assigned after playOnAwake is cleared, so a test decides itself when playback
    /// starts. Without a clip the source can still play one-shots.
    /// </summary>
    private AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        return s;
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5)]
    [InlineData(0.5f, 2f, 0.25)]    // pitch 2 plays the clip in half the time
    [InlineData(1.0f, 0.5f, 2.0)]
    public void A_clip_plays_for_its_length_over_its_pitch(float length, float pitch, double expected)
    {
        AudioSource s = Source(Clip(length));
        s.pitch = pitch;
        s.Play();
        // The end is bracketed by 0.05 s on each side: for 0.5 s at pitch 2, the source must still
        // play at 0.20 s and be done by 0.30 s.
        Host.RunFor(expected - 0.05);
        Assert.True(s.isPlaying);
        Host.RunFor(0.1);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);          // a finished source is back at the start
    }

    [Fact]
    public void Looping_wraps_time_and_never_ends_until_stopped()
    {
        AudioSource s = Source(Clip(0.5f));
        s.loop = true;
        s.Play();
        Host.FrameDelta = 0.1f;
        Host.RunFrames(7);                      // 0.7 s of clock
        Assert.True(s.isPlaying);
        // 0.7 s into a 0.5 s loop is 0.2 s into the second pass; the range leaves room for
        // rounding.
        Assert.InRange(s.time, 0.15f, 0.25f);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0f, s.time);
    }

    [Fact]
    public void Pause_holds_the_position_and_play_or_unpause_continue_from_it()
    {
        AudioSource s = Source(Clip(1f));
        Host.FrameDelta = 0.1f;
        s.Play();
        Host.RunFrames(3);
        s.Pause();
        // Three frames of 0.1 s put the position near 0.3 s.
        float held = s.time;
        Assert.False(s.isPlaying);
        Host.RunFrames(20);                     // two seconds paused: the clip would have ended
        Assert.Equal(held, s.time);
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(held, s.time, 3);
        // Finer frames are needed from here, because a 0.1 s step could jump over the 0.05 s
        // margins around the end.
        Host.FrameDelta = 0.01f;
        // About 0.7 s of the clip remains, so playback must last that long after resuming, not a
        // full second.
        Host.RunFor(1f - held - 0.05);
        Assert.True(s.isPlaying);
        Host.RunFor(0.1);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Time_set_while_stopped_is_where_play_starts_and_while_playing_seeks()
    {
        AudioSource s = Source(Clip(1f));
        s.time = 0.75f;
        Assert.Equal(0.75f, s.time);
        s.Play();
        // Starting at 0.75 s leaves 0.25 s, which falls between the checks at 0.2 s and 0.3 s.
        Host.RunFor(0.2);
        Assert.True(s.isPlaying);
        Host.RunFor(0.1);
        Assert.False(s.isPlaying);

        s.Play();                               // a finished source starts over
        Assert.Equal(0f, s.time, 3);
        s.time = 0.9f;
        // The seek leaves 0.1 s to play, so 0.15 s is enough to end it.
        Host.RunFor(0.15);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void One_shots_count_as_playing_and_are_released_when_done()
    {
        AudioSource s = Source();
        s.PlayOneShot(Clip(0.2f));
        s.PlayOneShot(Clip(0.6f));
        Assert.True(s.isPlaying);
        // At 0.4 s the shorter shot is over and the 0.6 s one still sounds; at 0.7 s both are
        // done.
        Host.RunFor(0.4);
        Assert.True(s.isPlaying);
        Host.RunFor(0.3);
        Assert.False(s.isPlaying);
        Assert.Null(s.clip);
    }

    [Fact]
    public void A_disabled_source_does_not_start_and_disabling_stops_everything()
    {
        AudioSource s = Source(Clip(1f));
        s.Play();
        s.PlayOneShot(Clip(1f));
        s.enabled = false;
        Assert.False(s.isPlaying);
        // Calls made while disabled are dropped, not queued: enabling the source below does not
        // bring them back.
        s.Play();
        s.PlayOneShot(Clip(1f));
        Assert.False(s.isPlaying);

        s.enabled = true;                       // playOnAwake is off: nothing starts by itself
        Assert.False(s.isPlaying);
        s.playOnAwake = true;
        // Automatic playback is triggered by becoming enabled, so the source, already enabled, has
        // to be switched off and on again.
        s.enabled = false;
        s.enabled = true;
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Changing_the_clip_stops_the_old_playback_and_volume_is_clamped()
    {
        AudioSource s = Source(Clip(1f));
        s.Play();
        s.clip = Clip(2f, "other");
        Assert.False(s.isPlaying);
        s.volume = 3f;
        Assert.Equal(1f, s.volume);
        s.volume = -1f;
        Assert.Equal(0f, s.volume);
        s.Play();
        // The old 1 s clip would have ended by now, so still playing at 1.5 s shows that the 2 s
        // clip is in use. Volume 0 does not stop playback either.
        Host.RunFor(1.5);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Destroying_the_source_ends_its_playback()
    {
        AudioSource s = Source(Clip(5f));
        s.Play();
        Object.Destroy(s.gameObject);
        // Destroy takes effect when a frame runs, so one is needed before the check. The managed
        // reference stays readable afterwards.
        Host.RunFrame();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Each_engine_has_its_own_silent_backend_on_its_own_clock()
    {
        using var other = new TestEngine();
        Assert.Equal("null", Host.Loop.AudioBackend.Name);
        Assert.NotSame(Host.Loop.AudioBackend, other.Host.Loop.AudioBackend);

        // Makes the first engine current again after the second was created, so that the new
        // object belongs to it. The same call is repeated after the other engine has run.
        Host.Loop.Enter();
        AudioSource s = Source(Clip(0.5f));
        s.Play();
        other.Host.RunFor(2);                   // another engine's time does not end this clip
        Host.Loop.Enter();
        Assert.True(s.isPlaying);
    }

    /// <summary>
    /// Knows a single path and returns the same clip instance for it, so the test can compare by
    /// reference. Other paths give null with an error text.
    /// </summary>
    private sealed class OneClip(AudioClip clip) : IAssetResolver
    {
        public Object? Resolve(string path, Type type, out string? error)
        {
            error = path == "audio/roll.wav" ? null : $"no asset \"{path}\"";
            return error is null ? clip : null;
        }
    }

    [Fact]
    public void Templates_author_the_source_fields_and_reject_bad_values()
    {
        // Component types must be registered before the reader can resolve "AudioSource" by name.
        EngineComponentRegistrations.RegisterAll();
        AudioClip roll = Clip(0.3f, "roll");
        const string ok = """
            {"name": "speaker", "components": [
              {"type": "AudioSource", "clip": {"asset": "audio/roll.wav"}, "volume": 0.25, "pitch": 1.5,
               "loop": true, "mute": true, "playOnAwake": false}]}
            """;
        GameObject go = TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(ok), "speaker.prefab.json", new OneClip(roll));
        AudioSource s = go.GetComponent<AudioSource>()!;
        Assert.Equal((roll, 0.25f, 1.5f, true, true, false), (s.clip, s.volume, s.pitch, s.loop, s.mute, s.playOnAwake));

        // Each document carries one bad field, and Assert.Single requires that exactly one error
        // is reported for it.
        foreach ((string field, string message) in new[] { ("\"volume\": 2", "volume must be between 0 and 1"), ("\"pitch\": -1", "pitch must not be negative") })
        {
            string bad = "{\"name\": \"speaker\", \"components\": [{\"type\": \"AudioSource\", " + field + "}]}";
            var e = Assert.Throws<DocumentException>(() => TemplateReader.ReadTemplate(Encoding.UTF8.GetBytes(bad), "bad.prefab.json", new OneClip(roll)));
            Assert.Contains(message, Assert.Single(e.Errors).Message);
        }
    }
}
