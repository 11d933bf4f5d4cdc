namespace DiceHost.Engine.UI;

/// <summary>How a root canvas is placed: over the screen in pixels, in front of a camera, or freely in the world.</summary>
public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }
