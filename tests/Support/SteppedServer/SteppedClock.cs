using System.Globalization;
using QEX.Engine;

namespace QEX.Tests.SteppedServer;

/// <summary>
/// Runs a loop on a clock moved by commands: "step &lt;seconds&gt;" runs frames of at most
/// <see cref="FrameSeconds"/> until the clock has moved that far ("step 0" runs one frame of no length, for work
/// that other threads hand to the loop) and answers "clock &lt;seconds reached&gt;". Log lines of those frames come
/// before the answer on the same stream. A quit ends the step early and the run with the exit code.
/// </summary>
public static class SteppedClock
{
    public const float FrameSeconds = 1f / 64f;
    public const int InputClosedExitCode = 3;

    public static int Run(EngineLoop loop, TextReader input, TextWriter output)
    {
        double clock = 0;
        while (!Application.QuitRequested)
        {
            var line = input.ReadLine();
            if (line == null)
            {
                output.WriteLine("input closed before the server quit");
                return InputClosedExitCode;
            }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts is not ["step", var text] || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !(seconds >= 0))
            {
                output.WriteLine("error: expected \"step <seconds>\", got \"" + line + "\"");
                continue;
            }
            var target = clock + seconds;
            do
            {
                var delta = Math.Min(FrameSeconds, target - clock);
                loop.Step((float)delta);
                clock += delta;
            } while (clock < target && !Application.QuitRequested);
            output.WriteLine("clock " + clock.ToString("R", CultureInfo.InvariantCulture));
        }
        return Application.ExitCode;
    }
}
