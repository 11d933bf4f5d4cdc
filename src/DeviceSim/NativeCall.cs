namespace DiceHost.DeviceSim;

/// <summary>One call that reached a simulated native layer: the method or function name and its arguments in order.</summary>
public sealed record NativeCall(string Name, IReadOnlyList<object?> Args)
{
    public override string ToString() => Name + "(" + string.Join(", ", Args.Select(Show)) + ")";

    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        byte[] b => "byte[" + b.Length + "]",
        string[] list => "[" + string.Join(", ", list) + "]",
        bool v => v ? "true" : "false",
        _ => a.ToString() ?? "",
    };
}
