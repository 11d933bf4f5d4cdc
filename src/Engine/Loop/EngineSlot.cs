namespace DiceHost.Engine.Loop;

/// <summary>
/// The one instance of <typeparamref name="T"/> an engine holds behind a static name (a manager's
/// <c>Instance</c>): each engine has its own slot. Reads answer the calling flow's engine and null
/// when there is none; a component sets the slot in Awake and clears it in OnDestroy with
/// <see cref="Clear"/>, which leaves a newer instance in place.
/// </summary>
public static class EngineSlot<T> where T : class
{
    private sealed class Holder
    {
        public volatile T? value;
    }

    /// <summary>The current engine's instance, or null (also when no engine is running).</summary>
    public static T? Value => EngineLoop.CurrentOrNull?.FindService<Holder>()?.value;

    /// <summary>The instance of the given engine (for code that captured its engine, such as a background thread).</summary>
    public static T? Of(EngineLoop engine) => engine.FindService<Holder>()?.value;

    /// <summary>Makes <paramref name="value"/> the current engine's instance.</summary>
    public static void Set(T value) => EngineLoop.Current.GetService<Holder>().value = value;

    /// <summary>Empties the current engine's slot if it still holds <paramref name="value"/>.</summary>
    public static void Clear(T value)
    {
        if (EngineLoop.CurrentOrNull?.FindService<Holder>() is { } holder && ReferenceEquals(holder.value, value))
            holder.value = null;
    }
}
