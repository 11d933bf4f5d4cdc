/*
 * Plays audio clips on raylib's device, with one voice object for each CreateVoice call. TryOpen
 * opens the device, CreateVoice picks the voice class by clip format and lists the voice, and
 * Update is meant to run every frame to keep the listed voices going. VoiceBase changes its timer
 * first and then calls a device hook such as Start, Hold or Halt, which SoundVoice and MusicVoice
 * implement, so the device follows the timer. Disposing the backend releases the voices before it
 * closes the device they depend on.
 */
using System.Runtime.InteropServices;
using DiceHost.Engine.Assets;
using DiceHost.Engine.Audio;
using Raylib_cs;

namespace DiceHost.Engine.Backends.Raylib;

using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Sound through raylib's audio device. WAV clips are decoded once into a sound (seeking plays a
/// cropped copy); Ogg clips play as music streams refilled each frame. Every voice also runs the
/// engine's <see cref="VoiceTimer"/>, which decides when it is playing, so the window and the
/// headless engine agree on when a clip ends. One device per process.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Set only once the device is ready, so TryOpen can be tried again after it returned null.
    /// </summary>
    private static bool s_open;
    /// <summary>
    /// The clock handed to each voice's timer, so the voices share one time source.
    /// </summary>
    private readonly Func<double> _now;
    private readonly List<VoiceBase> _voices = [];
    private bool _disposed;

    private RaylibAudioBackend(Func<double> now) => _now = now;

    /// <summary>Opens the audio device, or returns null when there is none, such as on a server without a sound card.</summary>
    public static RaylibAudioBackend? TryOpen(Func<double> now)
    {
        ArgumentNullException.ThrowIfNull(now);
        // A second open is a caller's mistake and throws; null is kept for a missing device.
        if (s_open) throw new InvalidOperationException("the audio device is already open");
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady()) return null;
        s_open = true;
        return new RaylibAudioBackend(now);
    }

    public string Name => "raylib";

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Any format other than Ogg is decoded as WAV. A constructor that throws leaves nothing in
        // the list, because the voice is added afterwards.
        VoiceBase v = clip.format == AudioClipFormat.Ogg ? new MusicVoice(this, clip) : new SoundVoice(this, clip);
        _voices.Add(v);
        return v;
    }

    public void Update()
    {
        // Walking backwards means a voice that removes itself doesn't shift those still to be
        // visited.
        for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Update();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Each voice removes itself from _voices as it is disposed, so the loop runs over a copy;
        // changing the list while enumerating it would throw.
        foreach (VoiceBase v in _voices.ToArray()) v.Dispose();
        Raylib.CloseAudioDevice();
        s_open = false;
    }

    private abstract class VoiceBase : IAudioVoice
    {
        private readonly RaylibAudioBackend _owner;
        protected readonly VoiceTimer timer;
        /// <summary>
        /// Kept here because a new or restarted device sound needs the volume applied again.
        /// </summary>
        private float _volume = 1f;
        private bool _disposed;

        // A disposed voice (its backend closed under it) answers as stopped and touches no device memory.
        protected VoiceBase(RaylibAudioBackend owner, AudioClip clip)
        {
            _owner = owner;
            timer = new VoiceTimer(owner._now, clip.length);
        }

        public void Play(float from)
        {
            if (_disposed) return;
            timer.Start(from);
            // Starts the device at the timer's position rather than at the raw argument, so the
            // two can't begin apart.
            Start(timer.Time);
        }

        public void Pause()
        {
            if (_disposed || !timer.Playing) return;
            timer.Pause();
            Hold();
        }

        public void UnPause()
        {
            if (_disposed || !timer.Paused) return;
            timer.UnPause();
            Continue();
        }

        public void Stop()
        {
            if (_disposed) return;
            timer.Stop();
            Halt();
        }

        /// <summary>
        /// Answers from the timer and not the device, so a device that finishes a little early
        /// doesn't change the result.
        /// </summary>
        public bool isPlaying => timer.Playing;
        public bool isPaused => timer.Paused;

        public float time
        {
            get => timer.Time;
            // Moves the timer, then the device. A stopped voice only has its timer moved and makes
            // no sound.
            set
            {
                if (_disposed) return;
                timer.Seek(value);
                if (timer.Running) Start(timer.Time);
                else if (timer.Paused)
                {
                    // Start begins playback at the new position and Hold pauses it at once, so a
                    // later UnPause resumes from there.
                    Start(timer.Time);
                    Hold();
                }
            }
        }

        public float volume
        {
            get => _volume;
            set
            {
                // Clamped to 0..1, so 1.5 is stored as 1.
                _volume = System.Math.Clamp(value, 0f, 1f);
                if (!_disposed) ApplyVolume(_volume);
            }
        }

        public float pitch
        {
            get => timer.Pitch;
            set
            {
                timer.Pitch = value;
                // Passes on the value read back from the timer, so sound and timer run at the same
                // rate.
                if (!_disposed) ApplyPitch(timer.Pitch);
            }
        }

        public bool loop
        {
            get => timer.Loop;
            set
            {
                timer.Loop = value;
                if (!_disposed) ApplyLoop(value);
            }
        }

        /// <summary>Keeps the device in step with the timer: ends what the timer ended, restarts what loops.</summary>
        public void Update()
        {
            // A timer can still be running when it no longer counts as playing, which means the
            // clip has ended. The timer isn't stopped here, so Halt must tolerate repeated calls.
            if (timer.Playing) Tick();
            else if (timer.Running) Halt();
        }

        /// <summary>
        /// Start must work from any state, including while already playing, since Play and seeking
        /// both call it directly.
        /// </summary>
        protected abstract void Start(float from);
        protected abstract void Hold();
        protected abstract void Continue();
        protected abstract void Halt();
        protected abstract void Tick();
        protected abstract void ApplyVolume(float v);
        protected abstract void ApplyPitch(float p);
        /// <summary>
        /// Does nothing by default: SoundVoice reads timer.Loop in its Tick instead.
        /// </summary>
        protected virtual void ApplyLoop(bool on) { }
        protected abstract void Release();

        public void Dispose()
        {
            if (_disposed) return;
            // Set first, so later calls on the voice no longer reach the device. Halt then runs
            // before Release, while the handles still exist.
            _disposed = true;
            timer.Stop();
            Halt();
            Release();
            _owner._voices.Remove(this);
        }
    }

    /// <summary>A decoded WAV: the whole sound, and a cropped copy when playback starts part-way.</summary>
    private sealed class SoundVoice : VoiceBase
    {
        /// <summary>
        /// Kept after _full is loaded because each start part-way cuts a new piece from it.
        /// </summary>
        private Wave _wave;
        private readonly Sound _full;
        private Sound? _cropped;

        public SoundVoice(RaylibAudioBackend owner, AudioClip clip) : base(owner, clip)
        {
            _wave = Raylib.LoadWaveFromMemory(".wav", clip.data);
            if (!Raylib.IsWaveValid(_wave)) throw new InvalidDataException($"raylib cannot decode the WAV clip '{clip.name}'");
            _full = Raylib.LoadSoundFromWave(_wave);
        }

        /// <summary>
        /// The handle that device calls go to. Volume and pitch belong to a handle, so they are
        /// applied again whenever this changes.
        /// </summary>
        private Sound Current => _cropped ?? _full;

        protected override void Start(float from)
        {
            Halt();
            DropCropped();
            // Seconds become a frame index: 1.5 s at 44100 Hz is frame 66150, so a clip of 88200
            // frames leaves a copy of 22050. Frame 0 needs no copy and plays _full.
            int frame = (int)(from * _wave.SampleRate);
            if (frame > 0 && frame < (int)_wave.SampleCount)
            {
                // WaveCrop changes the wave it is given, so it works on a copy and _wave stays
                // whole for the next seek.
                Wave part = Raylib.WaveCopy(_wave);
                Raylib.WaveCrop(ref part, frame, (int)_wave.SampleCount);
                _cropped = Raylib.LoadSoundFromWave(part);
                // The sound has its own copy of the samples, so the cropped wave can go at once.
                Raylib.UnloadWave(part);
            }
            ApplyVolume(volume);
            ApplyPitch(pitch);
            Raylib.PlaySound(Current);
        }

        protected override void Hold() => Raylib.PauseSound(Current);
        protected override void Continue() => Raylib.ResumeSound(Current);
        protected override void Halt() => Raylib.StopSound(Current);

        protected override void Tick()
        {
            // A sound plays once; looping restarts it from the top when the device has finished it.
            if (timer.Loop && !Raylib.IsSoundPlaying(Current))
            {
                // Only the first pass starts part-way; without this, each repeat would begin at
                // the seek position again.
                DropCropped();
                Raylib.PlaySound(Current);
            }
        }

        protected override void ApplyVolume(float v) => Raylib.SetSoundVolume(Current, v);
        protected override void ApplyPitch(float p) => Raylib.SetSoundPitch(Current, p);

        private void DropCropped()
        {
            if (_cropped is not { } c) return;
            Raylib.StopSound(c);
            Raylib.UnloadSound(c);
            _cropped = null;
            // Current is _full again, and changes made while the copy was in use never reached it.
            ApplyVolume(volume);
            ApplyPitch(pitch);
        }

        protected override void Release()
        {
            DropCropped();
            Raylib.UnloadSound(_full);
            Raylib.UnloadWave(_wave);
        }
    }

    /// <summary>An Ogg clip streamed from a native copy of its bytes (the decoder reads them for as long as the stream lives).</summary>
    private sealed unsafe class MusicVoice : VoiceBase
    {
        /// <summary>
        /// Native memory, because the garbage collector could move a managed array while the
        /// decoder still points into it.
        /// </summary>
        private readonly byte* _bytes;
        private Music _music;

        public MusicVoice(RaylibAudioBackend owner, AudioClip clip) : base(owner, clip)
        {
            _bytes = (byte*)NativeMemory.Alloc((nuint)clip.data.Length);
            clip.data.CopyTo(new Span<byte>(_bytes, clip.data.Length));
            // raylib chooses its decoder by this extension and reads it as a C string, hence the
            // closing zero.
            ReadOnlySpan<byte> ext = ".ogg\0"u8;
            fixed (byte* e = ext) _music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, _bytes, clip.data.Length);
            if (!Raylib.IsMusicValid(_music))
            {
                // Release won't run for a voice whose constructor throws, so the bytes are freed
                // here.
                NativeMemory.Free(_bytes);
                throw new InvalidDataException($"raylib cannot decode the Ogg clip '{clip.name}'");
            }
            // raylib loads music with looping on; it stays off until the loop property is set.
            _music.Looping = false;
        }

        protected override void Start(float from)
        {
            // Stopping rewinds the stream, so a start from 0 needs no seek.
            Raylib.StopMusicStream(_music);
            Raylib.PlayMusicStream(_music);
            if (from > 0f) Raylib.SeekMusicStream(_music, from);
            ApplyVolume(volume);
            ApplyPitch(pitch);
        }

        protected override void Hold() => Raylib.PauseMusicStream(_music);
        protected override void Continue() => Raylib.ResumeMusicStream(_music);
        protected override void Halt() => Raylib.StopMusicStream(_music);
        /// <summary>
        /// Refills the stream's buffers; without regular calls the music runs dry.
        /// </summary>
        protected override void Tick() => Raylib.UpdateMusicStream(_music);
        protected override void ApplyVolume(float v) => Raylib.SetMusicVolume(_music, v);
        protected override void ApplyPitch(float p) => Raylib.SetMusicPitch(_music, p);
        /// <summary>
        /// Changes the flag in this struct, which is passed to raylib on the next update.
        /// </summary>
        protected override void ApplyLoop(bool on) => _music.Looping = on;

        protected override void Release()
        {
            // The stream goes first, since its decoder reads from _bytes until it is unloaded.
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(_bytes);
        }
    }
}
