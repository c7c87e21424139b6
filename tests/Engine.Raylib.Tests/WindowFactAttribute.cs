using Xunit;

namespace QEX.Engine.Raylib.Tests;

/// <summary>A test that needs a window; skipped with a message where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibBackend.IsDisplayAvailable)
            Skip = "No display: run the window tests under Xvfb (xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test tests/Engine.Raylib.Tests).";
    }
}
