using System.Globalization;
using DiceHost.Engine.Core;

namespace DiceHost.Log;

/// <summary>
/// The host's one logging service: a tagged, time-stamped facade over the engine log, and the
/// persistent log of scrambled hourly files per player. The facade writes time + tag + text with
/// no separators, for example "14:03:27[Info]text".
/// </summary>
public sealed partial class LogManager : Behaviour
{
    public static LogManager? Instance { get; private set; }

    private static volatile bool s_enabled = true;

    private bool _isEnableLogReceived = true;

    /// <summary>Local time of day in the long time pattern of the current culture.</summary>
    private static string Stamp() => DateTime.Now.ToString("T", CultureInfo.CurrentCulture);

    public static void Log(string logStr)
    {
        if (s_enabled) Debug.Log(Stamp() + "[Debug]" + logStr);
    }

    public static void Info(string logStr)
    {
        if (s_enabled) Debug.Log(Stamp() + "[Info]" + logStr);
    }

    public static void Warning(string logStr)
    {
        if (s_enabled) Debug.LogWarning(Stamp() + "[Warning]" + logStr);
    }

    public static void Error(string logStr)
    {
        if (s_enabled) Debug.LogError(Stamp() + "[Error]" + logStr);
    }

    public static void Assert(string logStr)
    {
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public bool IsEnableLogReceived => _isEnableLogReceived;
}
