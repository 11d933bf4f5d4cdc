namespace DiceHost.Native;

/// <summary>A failure raised inside the native layer, with the native side's own stack trace.</summary>
public sealed class NativeCallException : Exception
{
    public NativeCallException(string message, string nativeStackTrace) : base(message)
    {
        NativeStackTrace = nativeStackTrace;
    }

    public string NativeStackTrace { get; }

    public override string? StackTrace => NativeStackTrace;

    public override string ToString() => GetType().FullName + ": " + Message + "\n" + NativeStackTrace;
}
