namespace DiceHost.Host.Tests.dice;

/// <summary>A test that needs an X display (Xvfb); skipped without one.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "no DISPLAY: window tests run under Xvfb, e.g. xvfb-run -a dotnet test tests/Host.Tests";
    }
}
