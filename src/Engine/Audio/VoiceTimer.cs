namespace DiceHost.Engine.Audio;

/// <summary>
/// The position of a voice on a clock: what the silent backend reports and what the device backends
/// follow, so headless and windowed runs agree on when a sound ends.
/// </summary>
internal sealed class VoiceTimer
{
    private readonly Func<double> _now;
    private readonly double _length;
    private double _position;     // clip seconds at _since
    private double _since;
    private float _pitch = 1f;

    public VoiceTimer(Func<double> now, float length)
    {
        _now = now;
        _length = System.Math.Max(0f, length);
    }

    public bool Running { get; private set; }
    public bool Paused { get; private set; }
    public bool Loop { get; set; }

    private double Raw => Running ? _position + (_now() - _since) * _pitch : _position;

    public bool Playing => Running && (Loop ? _length > 0 : Raw < _length);

    /// <summary>Position in the clip: wrapped while looping, held at the end after a non-looping clip ends.</summary>
    public float Time
    {
        get
        {
            double t = Raw;
            if (_length <= 0) return 0f;
            return (float)(Loop ? t % _length : System.Math.Min(t, _length));
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            Fold();
            _pitch = System.Math.Max(0f, value);
        }
    }

    public void Start(float from)
    {
        _position = System.Math.Clamp(from, 0f, (float)_length);
        _since = _now();
        Running = true;
        Paused = false;
    }

    public void Pause()
    {
        if (!Playing) return;
        Fold();
        _position = Time;
        Running = false;
        Paused = true;
    }

    public void UnPause()
    {
        if (!Paused) return;
        _since = _now();
        Running = true;
        Paused = false;
    }

    public void Stop()
    {
        _position = 0;
        Running = false;
        Paused = false;
    }

    public void Seek(float to)
    {
        _position = System.Math.Clamp(to, 0f, (float)_length);
        _since = _now();
    }

    private void Fold()
    {
        if (!Running) return;
        double now = _now();
        _position += (now - _since) * _pitch;
        _since = now;
    }
}
