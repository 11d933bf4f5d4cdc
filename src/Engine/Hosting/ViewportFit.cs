using System.Numerics;

namespace DiceHost.Engine.Hosting;

/// <summary>
/// Where the game-resolution frame sits in the window: scaled uniformly to fit, centred, with bars
/// on the spare sides. Maps window pixels (origin top-left) to game pixels (origin bottom-left).
/// </summary>
public readonly record struct ViewportFit(int GameWidth, int GameHeight, float Scale, float OffsetX, float OffsetY)
{
    public float Width => GameWidth * Scale;
    public float Height => GameHeight * Scale;

    public static ViewportFit Compute(int gameWidth, int gameHeight, int windowWidth, int windowHeight)
    {
        if (gameWidth <= 0 || gameHeight <= 0) throw new ArgumentOutOfRangeException(nameof(gameWidth), $"game size {gameWidth}x{gameHeight} must be positive");
        if (windowWidth <= 0 || windowHeight <= 0) return new ViewportFit(gameWidth, gameHeight, 1f, 0f, 0f);
        float scale = System.Math.Min(windowWidth / (float)gameWidth, windowHeight / (float)gameHeight);
        return new ViewportFit(gameWidth, gameHeight, scale,
            (windowWidth - gameWidth * scale) / 2f, (windowHeight - gameHeight * scale) / 2f);
    }

    /// <summary>
    /// The window size for the game on a desktop of the given usable size: the game's own size when
    /// it fits, else scaled down (never up) to fit, keeping the aspect ratio.
    /// </summary>
    public static (int Width, int Height) WindowSizeFor(int gameWidth, int gameHeight, int usableWidth, int usableHeight)
    {
        if (gameWidth <= 0 || gameHeight <= 0) throw new ArgumentOutOfRangeException(nameof(gameWidth), $"game size {gameWidth}x{gameHeight} must be positive");
        if (usableWidth <= 0 || usableHeight <= 0) return (gameWidth, gameHeight);
        float scale = System.Math.Min(1f, System.Math.Min(usableWidth / (float)gameWidth, usableHeight / (float)gameHeight));
        if (scale >= 1f) return (gameWidth, gameHeight);
        return (System.Math.Clamp((int)MathF.Round(gameWidth * scale), 1, usableWidth),
            System.Math.Clamp((int)MathF.Round(gameHeight * scale), 1, usableHeight));
    }

    /// <summary>A window point (top-left origin) in game pixels (bottom-left origin); points over the bars fall outside 0..size.</summary>
    public Vector2 WindowToGame(Vector2 window) =>
        new((window.X - OffsetX) / Scale, GameHeight - (window.Y - OffsetY) / Scale);

    public Vector2 GameToWindow(Vector2 game) =>
        new(OffsetX + game.X * Scale, OffsetY + (GameHeight - game.Y) * Scale);
}
