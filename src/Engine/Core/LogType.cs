namespace DiceHost.Engine.Core;

/// <summary>The kinds of message on the engine log stream.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
