using System.Diagnostics;
using System.Globalization;

namespace QEX.DevBackend;

/// <summary>
/// Starts the built app as a dedicated server for each formed match ("dotnet QEX.dll -batchmode -matchid id
/// -bport first -eport last"), with the backend's address and key, the content server's settings and a data
/// folder of its own in its environment, its output in a log file per match. A server that exits before it
/// says "ServerReady", or is not ready within the time limit, is killed and its match failed; the exit code of
/// every server is logged.
/// </summary>
public sealed class MatchServerLauncher(string appPath, IReadOnlyDictionary<string, string> environment, string workFolder, int firstPort, int lastPort) : IMatchServerLauncher, IDisposable
{
    private readonly Dictionary<string, Launched> _launched = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public TimeSpan ReadyLimit { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>How long a server told "ShutDown" may take to exit before it is killed.</summary>
    public TimeSpan ExitLimit { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Lines about the servers (started, exit codes, kills), for the backend's console.</summary>
    public event Action<string>? Log;

    public string LogFile(string matchId) => Path.Combine(workFolder, matchId + ".log");

    public void Launch(string matchId, Action failed)
    {
        Directory.CreateDirectory(workFolder);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { appPath, "-batchmode", "-matchid", matchId, "-bport", Port(firstPort), "-eport", Port(lastPort) }) start.ArgumentList.Add(argument);
        foreach (var (key, value) in environment) start.Environment[key] = value;
        start.Environment["QEX_DATA_DIR"] = Path.Combine(workFolder, "data-" + matchId);
        var output = new StreamWriter(LogFile(matchId)) { AutoFlush = true };
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var launched = new Launched(process, output, failed);
        process.OutputDataReceived += (_, e) => launched.Write(e.Data);
        process.ErrorDataReceived += (_, e) => launched.Write(e.Data);
        process.Exited += (_, _) => OnExited(matchId, launched);
        lock (_gate) _launched[matchId] = launched;
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log?.Invoke("Match server for " + matchId + " could not start: " + e.Message);
            launched.Fail();
            return;
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Log?.Invoke("Match server for " + matchId + " started (process " + process.Id.ToString(CultureInfo.InvariantCulture) + "), log " + LogFile(matchId));
        _ = KillIfNotReadyAsync(matchId, launched);
    }

    public void MarkReady(BackendSession session, string matchId)
    {
        lock (_gate)
            if (_launched.TryGetValue(matchId, out var launched)) launched.Ready = true;
    }

    public void ExpectExit(string matchId)
    {
        Launched? launched;
        lock (_gate) launched = _launched.GetValueOrDefault(matchId);
        if (launched != null) _ = KillIfStillRunningAsync(matchId, launched);
    }

    public void Dispose()
    {
        Launched[] all;
        lock (_gate) all = _launched.Values.ToArray();
        foreach (var launched in all) launched.Kill();
    }

    private async Task KillIfNotReadyAsync(string matchId, Launched launched)
    {
        await Task.Delay(ReadyLimit).ConfigureAwait(false);
        if (launched.Ready || launched.Process.HasExited) return;
        Log?.Invoke("Match server for " + matchId + " was not ready in time; killed");
        launched.Kill();
        launched.Fail();
    }

    private async Task KillIfStillRunningAsync(string matchId, Launched launched)
    {
        await Task.Delay(ExitLimit).ConfigureAwait(false);
        if (launched.Process.HasExited) return;
        Log?.Invoke("Match server for " + matchId + " did not exit after ShutDown; killed");
        launched.Kill();
    }

    private void OnExited(string matchId, Launched launched)
    {
        // Lets the output readers reach the end before the log file closes.
        launched.Process.WaitForExit();
        Log?.Invoke("Match server for " + matchId + " exited with code " + launched.Process.ExitCode.ToString(CultureInfo.InvariantCulture));
        if (!launched.Ready) launched.Fail();
        lock (_gate) _launched.Remove(matchId);
        launched.Close();
    }

    private static string Port(int port) => port.ToString(CultureInfo.InvariantCulture);

    private sealed class Launched(Process process, StreamWriter output, Action failed)
    {
        private int _failed;

        public Process Process { get; } = process;
        public volatile bool Ready;

        public void Write(string? line)
        {
            if (line == null) return;
            lock (output)
            {
                try { output.WriteLine(line); }
                catch (ObjectDisposedException) { }
            }
        }

        /// <summary>Fails the match once, whichever of the exit and the time limit comes first.</summary>
        public void Fail()
        {
            if (Interlocked.Exchange(ref _failed, 1) == 0) failed();
        }

        public void Kill()
        {
            try
            {
                if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
                // Never started or already gone.
            }
        }

        public void Close()
        {
            lock (output) output.Dispose();
        }
    }
}
