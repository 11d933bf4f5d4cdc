using DiceHost.Lua;

namespace DiceHost.Scroll;

/// <summary>The scroll helpers the scripts drive; the boot adds them once the Lua state exists (the script room sits below this one).</summary>
public static class ScrollExports
{
    public static readonly Type[] Classes =
    [
        typeof(ScalableScrollRect),
        typeof(ScrollSnapHelper),
        typeof(MainPageHelper),
        typeof(RankScrollRectHelper),
        typeof(InnerScrollRect),
        typeof(TabGroup),
        typeof(TabButton),
        typeof(SwapTabButton),
        typeof(MainPageTabButton),
    ];

    public static void Register(LuaBinder binder)
    {
        foreach (Type type in Classes) binder.RegisterOnFirstUse(type, null);
    }
}
