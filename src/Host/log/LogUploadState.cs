namespace DiceHost.Log;

/// <summary>Where an upload request stands; the final states decide how its completion is handled.</summary>
public enum LogUploadState
{
    Initial,
    Processing,
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}
