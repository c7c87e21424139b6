/*
 * Looks up a program on the search path, finds the test client's folder in the source tree, and
 * runs a program with a time limit, returning its exit code and its output.
 */
using System.Diagnostics;
using Xunit;

namespace QEX.Shared.Tests.Replay;

/// <summary>Finds the outside programs the real-client tests drive, and the test client's folder.</summary>
internal static class ExternalTools
{
    /// <summary>On CI a missing tool is a failure, not a skip, so a broken setup cannot pass unseen.</summary>
    internal static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Tries the exact name in each folder in order and returns null if none has it; no extension
    /// such as .exe is added.
    /// </summary>
    internal static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    internal static string ClientFolder()
    {
        // Climbs from the test binaries until a folder holds QEX.sln; the assertion below fails if
        // the root is passed first.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QEX.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "tests", "Shared.Tests", "Replay", "js");
    }

    internal static (int ExitCode, string Output) Run(string file, string arguments, string workingDirectory, TimeSpan timeout)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Both streams are read while the process runs, since a full, unread pipe would block it
        // until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Takes child processes down as well, so none outlives the failed test.
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {arguments} did not finish in {timeout.TotalSeconds} s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }
}
