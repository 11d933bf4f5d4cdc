using DiceHost.Engine.Loop;

namespace DiceHost.Media;

/// <summary>
/// A lazily created plain singleton, one per engine: the first read of <see cref="Instance"/> in an
/// engine makes its object (disposed with the engine when disposable). Main thread only.
/// </summary>
public abstract class BaseMgrSingleton<T> where T : class, new()
{
    private sealed class Holder
    {
        public readonly T instance = new();
    }

    public static T Instance => EngineLoop.Current.GetService<Holder>().instance;
}
