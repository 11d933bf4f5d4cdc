using DiceHost.Engine.Core;
using DiceHost.Engine.Input;
using DiceHost.Engine.Math;
using DiceHost.Engine.Platform;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// The in-game log viewer: keeps the most recent engine log messages (oldest dropped past
/// <see cref="Capacity"/>) with their kinds; backquote or F1 shows and hides the panel, and the
/// mouse wheel scrolls it while shown. The window renderer's debug overlay draws it; the
/// messages are collected from the first time the object is active until it is destroyed.
/// </summary>
public sealed class LogViewer : Behaviour, ICloneableComponent
{
    public const int DefaultCapacity = 500;

    private LogViewerLine[] _lines = new LogViewerLine[DefaultCapacity];
    private int _start;
    private int _count;
    private bool _subscribed;

    public int Capacity
    {
        get => _lines.Length;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(value), "the log viewer keeps at least one line");
            if (value == _lines.Length) return;
            var kept = new LogViewerLine[value];
            int n = System.Math.Min(_count, value);
            for (int i = 0; i < n; i++) kept[i] = this[_count - n + i];
            _lines = kept;
            _start = 0;
            _count = n;
            ScrollOffset = System.Math.Min(ScrollOffset, System.Math.Max(0, _count - 1));
        }
    }

    /// <summary>Whether the panel is showing (the object must also be active).</summary>
    public bool Visible { get; set; }

    /// <summary>How many lines the view is scrolled up from the newest; 0 follows new messages.</summary>
    public int ScrollOffset { get; private set; }

    public int LinesPerWheelStep { get; set; } = 3;

    public int Count => _count;

    /// <summary>Kept messages, 0 = oldest.</summary>
    public LogViewerLine this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _lines[(_start + index) % _lines.Length];
        }
    }

    protected override void Awake()
    {
        Application.logMessageReceived += OnLogMessage;
        _subscribed = true;
    }

    protected override void OnEnable() => DebugOverlay.LogViewer = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(DebugOverlay.LogViewer, this)) DebugOverlay.LogViewer = null;
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Application.logMessageReceived -= OnLogMessage;
        _subscribed = false;
        if (ReferenceEquals(DebugOverlay.LogViewer, this)) DebugOverlay.LogViewer = null;
    }

    protected override void Update()
    {
        if (Input.Input.GetKeyDown(KeyCode.BackQuote) || Input.Input.GetKeyDown(KeyCode.F1)) Visible = !Visible;
        float wheel = Input.Input.mouseScrollDelta.Y;
        if (Visible && wheel != 0f) Scroll((int)MathF.Round(wheel * LinesPerWheelStep, MidpointRounding.AwayFromZero));
    }

    private void OnLogMessage(string condition, string stackTrace, LogType type) => Add(condition, type);

    public void Add(string text, LogType type)
    {
        var line = new LogViewerLine(text ?? "", type);
        if (_count < _lines.Length)
        {
            _lines[(_start + _count) % _lines.Length] = line;
            _count++;
        }
        else
        {
            _lines[_start] = line;
            _start = (_start + 1) % _lines.Length;
        }
        // A reader scrolled back keeps looking at the same messages while new ones arrive.
        if (ScrollOffset > 0) ScrollOffset = System.Math.Min(ScrollOffset + 1, _count - 1);
    }

    /// <summary>Positive scrolls back to older messages, negative towards the newest.</summary>
    public void Scroll(int lines) => ScrollOffset = System.Math.Clamp(ScrollOffset + lines, 0, System.Math.Max(0, _count - 1));

    public void Clear()
    {
        _start = 0;
        _count = 0;
        ScrollOffset = 0;
    }

    /// <summary>
    /// The lines a panel of <paramref name="maxLines"/> rows shows, oldest first, ending
    /// <see cref="ScrollOffset"/> lines above the newest (never scrolled past the oldest page).
    /// </summary>
    public IReadOnlyList<LogViewerLine> GetVisibleLines(int maxLines)
    {
        if (maxLines <= 0 || _count == 0) return [];
        int offset = System.Math.Min(ScrollOffset, System.Math.Max(0, _count - maxLines));
        int end = _count - offset;
        int begin = System.Math.Max(0, end - maxLines);
        var result = new LogViewerLine[end - begin];
        for (int i = begin; i < end; i++) result[i - begin] = this[i];
        return result;
    }

    public static Color ColorFor(LogType type) => type switch
    {
        LogType.Log => new Color(0.86f, 0.86f, 0.86f, 1f),
        LogType.Warning => new Color(1f, 0.85f, 0.2f, 1f),
        _ => new Color(1f, 0.35f, 0.3f, 1f),
    };

    public void CopyTo(Component target, IReferenceMap map)
    {
        var copy = (LogViewer)target;
        copy.Capacity = Capacity;
        copy.Visible = Visible;
        copy.LinesPerWheelStep = LinesPerWheelStep;
    }
}
