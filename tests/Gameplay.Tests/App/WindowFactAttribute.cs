using QEX.Engine.Raylib;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>A test that needs a window; skipped with a message where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibBackend.IsDisplayAvailable)
            Skip = "No display: run under Xvfb (xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test tests/Gameplay.Tests).";
    }
}
