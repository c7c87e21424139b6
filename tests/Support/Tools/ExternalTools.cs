using System.Diagnostics;
using Xunit;

namespace QEX.TestSupport;

/// <summary>Finds the outside programs the real-client tests drive, and the Node test clients' folder.</summary>
internal static class ExternalTools
{
    /// <summary>On CI a missing tool is a failure, not a skip, so a broken setup cannot pass unseen.</summary>
    internal static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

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

    /// <summary>The folder of the Node test clients, whose package.json names the ws package they use.</summary>
    internal static string ClientFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "QEX.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "tests", "Shared.Tests", "Replay", "js");
    }

    /// <summary>
    /// Node with the clients' ws package installed (by npm, once, when missing), or null with the reason when node
    /// or npm is not on this machine; on CI that is a failure.
    /// </summary>
    internal static string? NodeWithWs(out string? missing)
    {
        var node = Find("node");
        var npm = Find("npm");
        if (node == null || npm == null)
        {
            missing = "node/npm is not installed (apt-get install nodejs npm); the Node viewer test is skipped.";
            Assert.False(OnCi, missing);
            return null;
        }
        missing = null;
        var folder = ClientFolder();
        if (File.Exists(WsPackage(folder))) return node;
        // Test projects run in parallel processes: one installs while the others wait on the lock file.
        using var installLock = Lock(Path.Combine(folder, ".npm-install.lock"));
        if (!File.Exists(WsPackage(folder)))
        {
            var install = Run(npm, "ci --no-audit --no-fund", folder, TimeSpan.FromMinutes(3));
            Assert.True(install.ExitCode == 0, "npm ci failed:\n" + install.Output);
        }
        return node;
    }

    private static string WsPackage(string folder) => Path.Combine(folder, "node_modules", "ws", "package.json");

    private static FileStream Lock(string path)
    {
        var until = DateTime.UtcNow.AddMinutes(4);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(100);
            }
        }
    }

    internal static (int ExitCode, string Output) Run(string file, string arguments, string workingDirectory, TimeSpan timeout)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"{file} {arguments} did not finish in {timeout.TotalSeconds} s");
        }
        return (process.ExitCode, output.Result + errors.Result);
    }
}
