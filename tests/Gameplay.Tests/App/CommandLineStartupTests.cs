/*
 * Runs the built app as a child process with one option given twice, differing only in case, and
 * checks that it ends with exit code 1 and a single plain error line.
 */
using System.Diagnostics;
using Xunit;

namespace QEX.Gameplay.Tests.App;

public class CommandLineStartupTests
{
    [Fact]
    public async Task A_repeated_option_fails_start_up_once_with_a_clear_error_and_exit_code_1()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "QEX.dll"), "-batchmode", "-matchId", "a", "-MATCHID", "b" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var app = Process.Start(start)!;
        // Both reads start before the wait, because a child that fills an unread pipe would block
        // and never exit.
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await app.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Without the kill, the child would outlive the failed test.
            app.Kill(entireProcessTree: true);
            Assert.Fail("the app kept running with a repeated option");
        }

        Assert.Equal(1, app.ExitCode);
        var error = await errors;
        Assert.Single(error.Split('\n'), l => l.Contains("Command-line option '-matchid' is given more than once.", StringComparison.Ordinal));
        Assert.DoesNotContain("Exception", error + await output, StringComparison.Ordinal);
    }
}
