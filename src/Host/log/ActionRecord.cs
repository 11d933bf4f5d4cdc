namespace DiceHost.Log;

/// <summary>One timed step of the start-up: its name, when it began and how long it took (seconds of real time).</summary>
public sealed class ActionRecord
{
    public string actionName;
    public float startTime;
    public float costedTime;

    public ActionRecord(string actionName, float startTime)
    {
        this.actionName = actionName;
        this.startTime = startTime;
    }
}
