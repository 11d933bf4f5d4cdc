namespace DiceHost.Engine.UI;

/// <summary>The steps of the once-a-frame UI rebuild: three of layout, then two of graphics.</summary>
public enum CanvasUpdate { Prelayout, Layout, PostLayout, PreRender, LatePreRender }
