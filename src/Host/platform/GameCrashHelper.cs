using System.Globalization;
using DiceHost.Engine.Loop;

namespace DiceHost.Platform;

/// <summary>
/// The crash context: the last 100 lines the game noted (each stamped "HH:mm:ss.fff "), joined for a
/// report, and a report map of the device extras, the crash time, the notes and placeholders.
/// </summary>
public static class GameCrashHelper
{
    public const int MaxLines = 100;
    public const string Placeholder = "-";

    private sealed class Ring
    {
        public readonly Queue<string> lines = new();
    }

    private static Ring R => EngineLoop.Current.GetService<Ring>();

    /// <summary>Notes one line: the arguments joined by spaces.</summary>
    public static void Log(params object?[] args)
    {
        string line = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " "
            + string.Join(" ", (args ?? []).Select(a => Convert.ToString(a, CultureInfo.InvariantCulture) ?? "nil"));
        Ring r = R;
        lock (r.lines)
        {
            if (r.lines.Count == MaxLines) r.lines.Dequeue();
            r.lines.Enqueue(line);
        }
    }

    public static void AddEventLog(string type, params object?[] args) => Log(["invoke event:" + type, .. args ?? []]);

    public static string GetDebugLog()
    {
        Ring r = R;
        lock (r.lines) return string.Join("\n", r.lines);
    }

    public static void Clear()
    {
        Ring r = R;
        lock (r.lines) r.lines.Clear();
    }

    /// <summary>The report map: the crash reporter's device extras, "crashTime", the notes under "DebugLog" and placeholders.</summary>
    public static Dictionary<string, string> GameCrashReport()
    {
        var map = BuglyManager.BuildExtras();
        map["crashTime"] = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        foreach (string key in new[] { "userid", "gameStatus", "cameraStatus", "GameCgi", "duration", "isPause", "buildNumber" }) map[key] = Placeholder;
        map["DebugLog"] = GetDebugLog();
        return map;
    }
}
