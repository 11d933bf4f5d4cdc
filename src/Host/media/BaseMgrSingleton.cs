namespace DiceHost.Media;

/// <summary>A lazily created plain singleton: the first read of <see cref="Instance"/> makes the object. Main thread only.</summary>
public abstract class BaseMgrSingleton<T> where T : class, new()
{
    private static T? _instance;

    public static T Instance => _instance ??= new T();
}
