using DiceHost.Engine.Core;
using DiceHost.Engine.Loop;

namespace DiceHost.Native;

/// <summary>
/// How the native layer answers: a message names a scene object, a method of its receiver and one
/// string. Any thread may send; the engine delivers on its main thread at the next frame, to every
/// <see cref="INativeMessageReceiver"/> on the first active object of that name.
/// </summary>
public static class NativeMessages
{
    /// <summary>Queues the message on <paramref name="engine"/>'s main thread.</summary>
    public static void Send(EngineLoop engine, string objectName, string method, string message)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Dispatcher.Enqueue(() => Deliver(objectName, method, message));
    }

    /// <summary>Delivers at once on the current engine's main thread; false when nothing took it.</summary>
    public static bool Deliver(string objectName, string method, string message)
    {
        GameObject? target = string.IsNullOrEmpty(objectName) ? null : GameObject.Find(objectName);
        if (target is null)
        {
            Debug.LogWarning("SendMessage: object " + Cut(objectName) + " not found for " + Cut(method));
            return false;
        }
        bool taken = false;
        foreach (Component c in target.GetComponents<Component>())
            if (c is INativeMessageReceiver receiver && (c is not Behaviour b || b.enabled))
                taken |= receiver.ReceiveNativeMessage(method, message ?? "");
        if (!taken) Debug.LogWarning("SendMessage " + Cut(method) + " has no receiver on " + Cut(objectName));
        return taken;
    }

    // Names come from the native side and may be anything: the log shows their start only.
    private static string Cut(string? name) => name is null ? "(null)" : name.Length <= 64 ? name : name[..64] + "…";
}
