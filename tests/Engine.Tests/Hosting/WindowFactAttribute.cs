namespace DiceHost.Engine.Tests.Hosting;

/// <summary>A test that needs an X display; without one it is skipped with the way to run it.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = "no DISPLAY: window tests run under Xvfb, e.g. xvfb-run -a dotnet test tests/Engine.Tests";
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
