namespace DiceHost.Engine.Tests.Hosting;

/// <summary>A table of window cases; skipped without an X display like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = "no DISPLAY: window tests run under Xvfb, e.g. xvfb-run -a dotnet test tests/Engine.Tests";
    }
}
