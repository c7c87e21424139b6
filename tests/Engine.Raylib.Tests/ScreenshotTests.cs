/*
 * Checks that a screenshot whose file cannot be written leaves an error on the shared window's
 * backend instead of stopping the loop, and that the next request works normally.
 */
using Xunit;

namespace QEX.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class ScreenshotTests
{
    private readonly WindowFixture _window;

    public ScreenshotTests(WindowFixture window) => _window = window;

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_reported_to_its_caller_and_the_loop_goes_on()
    {
        var dir = Directory.CreateTempSubdirectory("qex-shot-");
        try
        {
            // A plain file stands where the path needs a folder, so creating shot.png beneath it
            // fails.
            var blocker = Path.Combine(dir.FullName, "not a folder");
            File.WriteAllText(blocker, "");
            var loop = new EngineLoop(new EngineWorld("screenshot"), _window.Backend);

            _window.Backend.RequestScreenshot(Path.Combine(blocker, "shot.png"));
            loop.Step(1f / 60f);
            Assert.IsAssignableFrom<IOException>(_window.Backend.LastScreenshotError);
            // The pixels were still captured; only writing them failed.
            Assert.Equal(WindowFixture.Width, _window.Backend.LastScreenshot!.Width);

            var written = Path.Combine(dir.FullName, "shot.png");
            _window.Backend.RequestScreenshot(written);
            loop.Step(1f / 60f);
            // A later success clears the earlier error.
            Assert.Null(_window.Backend.LastScreenshotError);
            Assert.True(new FileInfo(written).Length > 0);
        }
        finally { dir.Delete(recursive: true); }
    }
}
