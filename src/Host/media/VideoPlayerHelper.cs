/*
 * Drives one video player from a clip or URL through to an end callback. PlayVideoClip and PlayUrl
 * each set one source, clear the other and go on to Begin, which restarts preparation and the
 * Playback coroutine. OnPrepared starts the player; the coroutine polls for that, shows the
 * texture, fires the prepare callback, then waits for the last whole second and fires the
 * completion callback. Awake must run first, since it supplies the player.
 */
using System.Collections;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Audio;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;
using DiceHost.Engine.Platform;
using DiceHost.Engine.UI;
using DiceHost.Log;

namespace DiceHost.Media;

/// <summary>
/// Plays a video clip or URL into the raw image of its object and tells the scripts when playback
/// has really started and when it has ended (by whole seconds, as the scripts expect). URLs are
/// limited to http(s) and to files inside the app's own folders, since the decoder would otherwise
/// open whatever the text names.
/// </summary>
public sealed class VideoPlayerHelper : Behaviour
{
    public RawImage? _rawImage;
    public VideoPlayer? _videoPlayer;
    public AudioSource? _audioSource;
    public Action? _playComplete;
    public Action? _prepareComplete;
    public string _curVideoUrl = "";
    public VideoClip? _curVideoClip;
    private Coroutine? _routine;

    protected override void Awake()
    {
        _rawImage = GetComponent<RawImage>();
        _videoPlayer = GetComponent<VideoPlayer>() ?? gameObject.AddComponent<VideoPlayer>();
        _audioSource = GetComponent<AudioSource>();
        _videoPlayer.playOnAwake = false;
        if (_audioSource is not null)
        {
            _audioSource.playOnAwake = false;
            _audioSource.Pause();
        }
        _videoPlayer.audioOutput = _audioSource;
    }

    /// <summary>
    /// Playback fires this once and clears it. Begin and Stop leave it alone, so a callback that
    /// has not fired yet stays for the next playback.
    /// </summary>
    public void SetPrepareComplete(Action? callback) => _prepareComplete = callback;

    public void PlayVideoClip(VideoClip? clip, Action? callback)
    {
        if (clip is null || _videoPlayer is null) return;
        _curVideoClip = clip;
        _curVideoUrl = "";
        _videoPlayer.url = "";
        _videoPlayer.clip = clip;
        Begin(callback);
    }

    public void PlayUrl(string? url, Action? callback)
    {
        if (_videoPlayer is null || !IsAllowedUrl(url))
        {
            LogManager.Error("[VideoPlayerHelper] refused video url " + url);
            return;
        }
        _curVideoUrl = url!;
        _curVideoClip = null;
        _videoPlayer.clip = null;
        _videoPlayer.url = url!;
        Begin(callback);
    }

    /// <summary>http(s) anywhere (the network layer decides where), files only inside the app's packaged or data folders.</summary>
    public static bool IsAllowedUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 2048) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
            return false;
        if (uri.Scheme is "http" or "https") return !url.Contains('|');
        if (uri.Scheme != "file") return false;
        string full = Path.GetFullPath(uri.LocalPath);
        foreach (string? root in (string?[])[Application.streamingAssetsPath, Application.persistentDataPath])
        {
            if (string.IsNullOrEmpty(root)) continue;
            // The trailing separator makes the prefix end at a folder boundary: root "/data/app"
            // becomes "/data/app/", so "/data/app2/a.mp4" does not match.
            string r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            if (full.StartsWith(r, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private void Begin(Action? callback)
    {
        // Replaces the callback of a playback still running; the earlier one is dropped without
        // being called.
        _playComplete = callback;
        if (_audioSource is not null) _audioSource.volume = 0.5f;
        if (_routine is not null) StopCoroutine(_routine);
        _videoPlayer!.Stop();
        // Removing before adding keeps a single subscription however often Begin runs; removing an
        // absent handler does nothing.
        _videoPlayer.prepareCompleted -= OnPrepared;
        _videoPlayer.prepareCompleted += OnPrepared;
        _videoPlayer.Prepare();
        _routine = StartCoroutine(Playback());
    }

    private void OnPrepared(VideoPlayer player) => player.Play();

    private IEnumerator Playback()
    {
        VideoPlayer player = _videoPlayer!;
        while (!player.isPlaying) yield return null;
        LogManager.Log("视频开始播放");
        if (_rawImage is not null) _rawImage.texture = player.texture;
        yield return null;
        yield return null;
        Action? prepared = _prepareComplete;
        _prepareComplete = null;
        prepared?.Invoke();
        // Fractions are cut off: 260 frames at 25 per second last 10.4 s and give 10, so the end
        // is reported once the time reaches 10.0.
        long seconds = (long)Math.Floor(player.frameCount / player.frameRate);
        while ((long)Math.Floor(player.time) != seconds) yield return null;
        LogManager.Log("视频播放结束");
        player.Stop();
        // State is cleared before the callback runs, so a callback that starts another video keeps
        // the routine and callback which Begin stores.
        _routine = null;
        Action? done = _playComplete;
        _playComplete = null;
        done?.Invoke();
    }

    /// <summary>
    /// With callEnd false the completion callback is discarded, not kept for later; the coroutine
    /// is stopped first, so it cannot report the end as well.
    /// </summary>
    public void Stop(bool callEnd)
    {
        if (_videoPlayer is { isPlaying: true }) _videoPlayer.Stop();
        if (_routine is not null) StopCoroutine(_routine);
        _routine = null;
        Action? done = _playComplete;
        _playComplete = null;
        if (callEnd) done?.Invoke();
        if (_videoPlayer is not null) _videoPlayer.prepareCompleted -= OnPrepared;
    }
}
