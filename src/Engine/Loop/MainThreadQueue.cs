namespace DiceHost.Engine.Loop;

/// <summary>The second main-thread queue, kept as a manager on the boot object.</summary>
public sealed class MainThreadQueue : MainThreadDispatcher
{
    public static new MainThreadQueue? Instance =>
        EngineLoop.CurrentOrNull?.mainThreadQueue is { IsDestroyed: false } q ? q : null;

    protected override void Awake()
    {
        base.Awake();
        gameObject.engine.mainThreadQueue = this;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EngineLoop engine = gameObject.engine;
        if (engine.mainThreadQueue == this) engine.mainThreadQueue = null;
    }
}
