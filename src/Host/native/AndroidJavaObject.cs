namespace DiceHost.Native;

/// <summary>A Java object the host asks the Android side to construct, to pass it to a method: its class and constructor arguments in order.</summary>
public sealed record AndroidJavaObject(string ClassName, IReadOnlyList<object?> Args)
{
    public override string ToString() => "new " + ClassName + "(" + string.Join(", ", Args.Select(a => a is string s ? "\"" + s + "\"" : a?.ToString() ?? "null")) + ")";
}
