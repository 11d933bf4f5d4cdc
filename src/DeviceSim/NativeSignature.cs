using DiceHost.Native;

namespace DiceHost.DeviceSim;

/// <summary>Checks a call's arguments against a native method's parameter kinds, as the native runtime's method lookup does.</summary>
internal static class NativeSignature
{
    /// <summary>Throws the native side's no-such-method failure unless the arguments fit the kinds in order (a null fits a reference kind).</summary>
    public static void Check(string name, object?[] args, params Type[] kinds)
    {
        bool fits = args.Length == kinds.Length;
        for (int i = 0; fits && i < kinds.Length; i++)
            fits = args[i] is null ? !kinds[i].IsValueType : kinds[i].IsInstanceOfType(args[i]);
        if (fits) return;
        string wanted = "(" + string.Join(", ", kinds.Select(k => k.Name)) + ")";
        string given = "(" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")";
        throw new NativeCallException("java.lang.NoSuchMethodError: no method with name='" + name + "' signature=" + wanted + " for arguments " + given,
            "\tat DeviceSim.MethodLookup(Native Method)");
    }

    public static NativeCallException Unknown(string name) =>
        new("java.lang.NoSuchMethodError: no method with name='" + name + "'", "\tat DeviceSim.MethodLookup(Native Method)");
}
