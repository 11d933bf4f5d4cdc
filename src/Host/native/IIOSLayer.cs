namespace DiceHost.Native;

/// <summary>
/// The app's iOS layer of C-callable functions, called by function name with string, bool, int
/// and byte[] arguments; results are string, bool, int or null. Asynchronous results come back as
/// messages to the scene object "Native" (<see cref="NativeMessages"/>).
/// </summary>
public interface IIOSLayer
{
    object? Call(string function, params object?[] args);
}
