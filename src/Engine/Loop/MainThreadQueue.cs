namespace DiceHost.Engine.Loop;

/// <summary>The second main-thread queue, kept as a manager on the boot object.</summary>
public sealed class MainThreadQueue : MainThreadDispatcher
{
    private static MainThreadQueue? s_instance;

    public static new MainThreadQueue? Instance => s_instance is { IsDestroyed: false } q ? q : null;

    protected override void Awake()
    {
        base.Awake();
        s_instance = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (s_instance == this) s_instance = null;
    }
}
