using System.Globalization;
using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Log;

/// <summary>
/// Measures the named steps of the start-up. Each <see cref="Record"/> closes the open step and
/// opens the next; <see cref="Print"/> writes every step's time and the total to the log.
/// </summary>
public sealed class LaunchTimeRecorder : Behaviour
{
    public static LaunchTimeRecorder? Instance => EngineSlot<LaunchTimeRecorder>.Value;

    public readonly List<ActionRecord> recordList = new();
    public ActionRecord? currentRecord;

    protected override void Awake()
    {
        EngineSlot<LaunchTimeRecorder>.Set(this);
    }

    protected override void OnDestroy()
    {
        EngineSlot<LaunchTimeRecorder>.Clear(this);
    }

    /// <summary>Closes the open step; with a name, opens a new one starting now.</summary>
    public void Record(string? actionName)
    {
        float now = Time.realtimeSinceStartup;
        if (currentRecord is not null)
        {
            currentRecord.costedTime = now - currentRecord.startTime;
            currentRecord = null;
        }
        if (string.IsNullOrEmpty(actionName)) return;
        currentRecord = new ActionRecord(actionName, now);
        recordList.Add(currentRecord);
    }

    public void Stop() => Record(null);

    /// <summary>Forgets the finished steps; a step still open stays open.</summary>
    public void Clean() => recordList.Clear();

    public void Print()
    {
        float total = 0f;
        foreach (ActionRecord record in recordList)
        {
            // An open step has no cost yet.
            float cost = ReferenceEquals(record, currentRecord) ? 0f : record.costedTime;
            total += cost;
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "[LaunchTimeRecorder][{0}] costed time: [{1:F4}]", record.actionName, cost));
        }
        Debug.Log(string.Format(CultureInfo.InvariantCulture, "[LaunchTimeRecorder]Total costed time: [{0:F4}]", total));
    }
}
