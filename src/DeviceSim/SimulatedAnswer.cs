namespace DiceHost.DeviceSim;

/// <summary>
/// What a simulated native call does next time instead of its usual behaviour: return
/// <see cref="Result"/>, or send <see cref="Message"/> with <see cref="Argument"/> to "Native" after
/// <see cref="Delay"/> seconds of engine time, or fail with <see cref="Failure"/> as the native exception's message.
/// </summary>
public sealed record SimulatedAnswer
{
    public object? Result { get; init; }
    public string? Message { get; init; }
    public string Argument { get; init; } = "";
    public double? Delay { get; init; }
    public string? Failure { get; init; }

    /// <summary>The scene object the message goes to; null: "Native".</summary>
    public string? To { get; init; }

    public static SimulatedAnswer Returns(object? result) => new() { Result = result };
    public static SimulatedAnswer Sends(string message, string argument = "", double? delay = null) => new() { Message = message, Argument = argument, Delay = delay };

    public static SimulatedAnswer SendsTo(string objectName, string message, string argument = "", double? delay = null) =>
        new() { To = objectName, Message = message, Argument = argument, Delay = delay };
    public static SimulatedAnswer Throws(string failure) => new() { Failure = failure };
}
