/*
 * Checks how AudioPlayer hands out handles, loads and releases clips, reuses sources and applies
 * volumes. The constructor boots the asset environment, adds the player to the asset manager's
 * object and runs a frame; xUnit repeats this for each test, so tests can count on handles
 * starting at 1. Playing returns a handle at once, while the source appears only after the clip
 * has loaded, so tests wait with RunUntilPlaying before they touch Entry(handle).source. Reference
 * counts on the load requests show whether a clip is still held.
 */
using DiceHost.Engine.Assets;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Host.Tests.assets;
using DiceHost.Media;
using DiceHost.Script;

namespace DiceHost.Host.Tests.media;

/// <summary>The audio player over the real asset manager and the silent audio backend, on the virtual clock.</summary>
public sealed class AudioPlayerTests : IDisposable
{
    private const string Roll = "audio/roll.wav";     // 0.5 s
    private const string Coin = "audio/coin.wav";     // 0.2 s
    private const string Music = "audio/music.wav";   // 3 s
    /// <summary>
    /// Left out of the environment's files below, so its clip cannot be found.
    /// </summary>
    private const string Missing = "audio/missing.wav";

    /// <summary>
    /// Silence at 8000 samples a second: 0.5 s becomes 4000 samples and 0.2 s becomes 1600. The
    /// sample count sets the clip length that the timing tests rely on.
    /// </summary>
    private static byte[] Wav(float seconds) => AudioClip.EncodeWav(new short[(int)(seconds * 8000)], 1, 8000);

    private readonly AssetTestEnv _env = new(new Dictionary<string, byte[]>
    {
        [Roll] = Wav(0.5f),
        [Coin] = Wav(0.2f),
        [Music] = Wav(3f),
    });

    private readonly AudioPlayer _player;

    public AudioPlayerTests()
    {
        // Has to come first, because the next line uses the manager's game object.
        _env.Boot();
        _player = _env.Manager.gameObject.AddComponent<AudioPlayer>();
        _env.Host.RunFrame();
    }

    public void Dispose() => _env.Dispose();

    private PlayingAudio Entry(int handle) => _player.PlayingAudios[handle];

    /// <summary>
    /// The entry exists from the play call on, but its source stays null until loading ends, so
    /// both are tested.
    /// </summary>
    private void RunUntilPlaying(int handle) => Assert.True(_env.RunUntil(() => _player.PlayingAudios.TryGetValue(handle, out var p) && p.source is not null));

    /// <summary>
    /// Expects the path to be in the request table still; an evicted request has no entry to read.
    /// </summary>
    private int Referenced(string path) => _env.Manager.loadRequests[path].referencedCount;

    [Fact]
    public void Handles_start_at_1_and_count_up_and_an_empty_path_gets_0_and_nothing()
    {
        // Empty and null paths are both refused with handle 0 and use up no number, so the first
        // real sound below still gets 1.
        Assert.Equal(0, _player.PlaySound("", false));
        Assert.Equal(0, AudioPlayer.Play(null!, false));
        Assert.Empty(_player.PlayingAudios);
        Assert.True(_env.Logged(AudioPlayer.EmptyPathError));

        Assert.Equal(1, _player.PlaySound(Roll, false));
        Assert.Equal(2, AudioPlayer.Play(Coin, false));
        // Stopping does not reset the counter: the next handle is 3, not 1.
        _player.StopAll();
        Assert.Equal(3, _player.PlayMusic(Music, true));
        Assert.Equal(3, PlayingAudio.increment);
        Assert.Same(_player, AudioPlayer.Instance);
        Assert.Equal(AudioPlayer.NodeName, _player.AudioNode.name);
        Assert.Same(_player.transform, _player.AudioNode.transform.parent);
    }

    [Fact]
    public void Stop_before_the_clip_loads_prevents_playback_and_releases_the_clip()
    {
        int h = _player.PlaySound(Roll, false);
        Assert.Null(Entry(h).source);
        // Held here: once loaded and unreferenced, the request is the cache's to evict at any pass.
        var request = _env.Manager.loadRequests[Roll];
        // Stopping drops the reference at once, although the load itself carries on.
        _player.Stop(h);
        Assert.Equal(0, request.referencedCount);
        // The load ends on real I/O: only after it has can "nothing plays" be seen.
        Assert.True(_env.RunUntil(() => request.isCompleted));
        _env.Host.RunFor(0.5);
        Assert.Empty(_player.PlayingAudios);
        // No source was even created, so the finished load did not start playback late.
        Assert.Empty(_player.AudioNode.GetComponents<AudioSource>());
        Assert.Equal(0, request.referencedCount);
    }

    [Fact]
    public void A_short_sound_is_stopped_by_the_first_check_after_it_ends_and_its_source_pooled()
    {
        int h = _player.PlaySound(Roll, false);
        RunUntilPlaying(h);
        PlayingAudio p = Entry(h);
        AudioSource source = p.source!;
        Assert.True(source.isPlaying);
        Assert.Equal(Time.time, p.startTime);
        Assert.Equal(1, Referenced(Roll));

        Assert.True(_env.RunUntil(() => !_player.PlayingAudios.ContainsKey(h)));
        // The lower bound is the clip's 0.5 s. The upper one adds up to 1 s until the next check
        // and one frame of 1/60 s.
        Assert.InRange(Time.time - p.startTime, 0.5f, 1.5f + 1f / 60f);
        Assert.False(source.isPlaying);
        Assert.False(source.enabled);
        // The stopped source is switched off and kept for reuse, not destroyed.
        Assert.Same(source, Assert.Single(_player.SourcePool));
        Assert.Equal(0, Referenced(Roll));

        // The pooled source plays the next clip.
        int next = _player.PlaySound(Coin, false);
        RunUntilPlaying(next);
        Assert.Same(source, Entry(next).source);
        // A source in use is taken out of the pool, so two sounds cannot share it.
        Assert.Empty(_player.SourcePool);
    }

    [Fact]
    public void Looping_plays_past_its_length_until_stopped_and_a_paused_clip_counts_as_played_on()
    {
        int loop = _player.PlayMusic(Coin, true);
        int paused = _player.PlaySound(Music, false);
        _player.Pause(paused);                      // still loading: ignored
        RunUntilPlaying(loop);
        RunUntilPlaying(paused);
        _player.Pause(paused);
        Assert.False(Entry(paused).source!.isPlaying);
        _player.Resume(paused);
        Assert.True(Entry(paused).source!.isPlaying);
        _player.Pause(paused);

        // The end is reckoned from the start time and not from the play position, so 3.2 s is
        // enough even for a paused clip.
        _env.Host.RunFor(3.2);                       // the 3 s clip's length has passed although it was paused
        Assert.True(_env.RunUntil(() => !_player.PlayingAudios.ContainsKey(paused)));
        // The looping clip lasts 0.2 s and has been repeating for over 3 s by now.
        Assert.True(Entry(loop).source!.isPlaying);
        _player.Stop(loop);
        Assert.Empty(_player.PlayingAudios);
        // Zero, a negative number, a handle already stopped and one never handed out must all be
        // ignored without an exception.
        foreach (int bad in new[] { 0, -1, loop, 999 })
        {
            _player.Stop(bad);
            _player.Pause(bad);
            _player.Resume(bad);
        }
    }

    [Fact]
    public void The_pool_keeps_at_most_eight_idle_sources_and_destroys_the_ninth()
    {
        // One more than the pool holds, and looping so that none ends while the others are still
        // loading.
        int[] handles = Enumerable.Range(0, AudioPlayer.SourcePoolSize + 1).Select(_ => _player.PlaySound(Roll, true)).ToArray();
        foreach (int h in handles) RunUntilPlaying(h);
        Assert.Equal(9, _player.AudioNode.GetComponents<AudioSource>().Length);
        _player.StopAll();
        // The frame lets the destruction of the surplus source take effect before the components
        // are counted.
        _env.Host.RunFrame();
        Assert.Equal(AudioPlayer.SourcePoolSize, _player.SourcePool.Count);
        Assert.Equal(AudioPlayer.SourcePoolSize, _player.AudioNode.GetComponents<AudioSource>().Length);
        Assert.All(_player.SourcePool, s => Assert.False(s.enabled));
    }

    [Fact]
    public void Category_volumes_reach_only_their_category_and_new_playbacks_take_them()
    {
        int music = _player.PlayMusic(Music, true);
        int sound = _player.PlaySound(Roll, true);
        RunUntilPlaying(music);
        RunUntilPlaying(sound);
        _player.SetMusicVolume(0.3f);
        // The sound stays at its starting volume of 1 while the music changes.
        Assert.Equal((0.3f, 1f), (Entry(music).source!.volume, Entry(sound).source!.volume));
        _player.SetSoundVolume(0.6f);
        Assert.Equal((0.3f, 0.6f), (Entry(music).source!.volume, Entry(sound).source!.volume));

        // Started after the volume change, so the player must remember the value for sources it
        // has yet to set up.
        int later = _player.PlaySound(Coin, false);
        RunUntilPlaying(later);
        Assert.Equal(0.6f, Entry(later).source!.volume);
        _player.OnRestartGame();                     // volumes survive a restart
        Assert.Equal((0.6f, 0.3f), (_player.SoundVolume, _player.MusicVolume));
    }

    [Fact]
    public void Preload_happens_once_per_run_and_holds_the_clips_until_restart()
    {
        _player.PreloadAudio([Roll, Coin]);
        // The completion message ends with the number of clips, here 2.
        Assert.True(_env.RunUntil(() => _env.Logged(AudioPlayer.PreloadCompleted + "2")));
        _player.PreloadAudio([Music]);               // ignored: a preload is held
        // Gives a wrongly accepted preload time to show up in the request table.
        _env.Host.RunFor(0.5);
        Assert.False(_env.Manager.loadRequests.ContainsKey(Music));
        Assert.Equal((1, 1), (Referenced(Roll), Referenced(Coin)));

        int h = _player.PlaySound(Roll, false);       // a sound of a preloaded clip ends without releasing it
        RunUntilPlaying(h);
        Assert.True(_env.RunUntil(() => !_player.PlayingAudios.ContainsKey(h)));
        // The finished sound leaves the preload's reference in place, so the clip remains held.
        Assert.Equal(1, Referenced(Roll));

        int looping = _player.PlayMusic(Music, true);
        RunUntilPlaying(looping);
        _player.OnRestartGame();
        Assert.Empty(_player.PlayingAudios);
        Assert.False(_player.HasPreload);
        // Restart releases the preload's two clips and also the looping music that was still
        // playing.
        Assert.Equal((0, 0, 0), (Referenced(Roll), Referenced(Coin), Referenced(Music)));
        _player.PreloadAudio([Music]);
        // Set by the call itself, before the clip has loaded, so a second preload is already
        // refused during loading.
        Assert.True(_player.HasPreload);
    }

    [Fact]
    public void A_clip_missing_from_its_bundle_plays_nothing_and_is_collected_by_the_next_check()
    {
        int h = _player.PlaySound(Missing, false);
        RunUntilPlaying(h);
        // The entry gets a source without a clip, so it counts as started and needs no special
        // removal.
        Assert.Null(Entry(h).source!.clip);
        // Just over 1 s, enough for the next periodic check to find the silent entry and remove
        // it.
        _env.Host.RunFor(1.1);
        Assert.False(_player.PlayingAudios.ContainsKey(h));
    }

    [Fact]
    public void Scripts_play_stop_and_set_volumes_through_the_exported_player()
    {
        var lua = _env.Manager.gameObject.AddComponent<LuaManager>();
        try
        {
            // Uses both the instance methods and the static Play, and leaves the results in script
            // globals for the assertions.
            lua.State!.DoString("""
                local p = AudioPlayer.Instance
                music = p:PlayMusic("audio/music.wav", true)
                sound = AudioPlayer.Play("audio/coin.wav", false)
                p:SetMusicVolume(0.25)
                musicType = AudioType.Music
                """);
            // Convert accepts whichever numeric type the script state returns.
            int music = Convert.ToInt32(lua.State.GetGlobal("music"));
            int sound = Convert.ToInt32(lua.State.GetGlobal("sound"));
            Assert.Equal((1, 2, 1), (music, sound, Convert.ToInt32(lua.State.GetGlobal("musicType"))));
            RunUntilPlaying(music);
            Assert.Equal(0.25f, Entry(music).source!.volume);
            lua.State.DoString("AudioPlayer.Instance:Stop(music); AudioPlayer.Instance:PreloadAudio({'audio/roll.wav'})");
            Assert.False(_player.PlayingAudios.ContainsKey(music));
            Assert.True(_player.HasPreload);
        }
        finally
        {
            // Closes the script state even when an assertion above fails.
            lua.Close();
        }
    }
}
