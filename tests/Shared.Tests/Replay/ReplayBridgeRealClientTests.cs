/*
 * Runs ReplayWebSocketServer against real clients in child processes, a Node script and a headless
 * Chromium page. The server does not answer by itself: each test loops over Pump until its client
 * has finished or a deadline passes. Pump greets viewers, answers commands and records their raw
 * text in _commands, which the test compares at the end. When a tool is missing the test returns
 * early, or fails where that is not allowed.
 */
using System.Diagnostics;
using System.Text.Json;
using Code;
using Code.Replay.Bridge;
using QEX.TestSupport;
using Xunit;
using Xunit.Abstractions;

namespace QEX.Shared.Tests.Replay;

/// <summary>The bridge server against viewers written elsewhere: Node's ws package and headless Chromium.</summary>
public sealed class ReplayBridgeRealClientTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Started for each test case, since xUnit creates a new instance for every one, and stopped by
    /// Dispose.
    /// </summary>
    private readonly ReplayWebSocketServer _server = StartServer();
    private readonly List<string> _commands = [];

    private static ReplayWebSocketServer StartServer()
    {
        // Port 0 lets the system pick a free port, so the real one has to be read from Port after
        // the start.
        var server = new ReplayWebSocketServer(0);
        Assert.True(server.Start(out var error), error);
        return server;
    }

    public void Dispose() => _server.Stop();

    /// <summary>What the bridge driver does each frame: greet new viewers, answer every command.</summary>
    private void Pump(ReplayWebSocketServer? server = null)
    {
        foreach (var client in (server ?? _server).SnapshotClients())
        {
            if (!client.HelloSent)
            {
                // HelloSent takes the result of Send, so a greeting that could not be sent is
                // tried again on the next pump.
                client.HelloSent = client.Send(JsonHelper.ToJson(new ReplayBridgeHello()));
            }
            // Empties the client's queue in one pass. The text is recorded before parsing, so a
            // malformed command would show up in _commands too and be answered with an error
            // message.
            while (client.TryReceive(out var text))
            {
                _commands.Add(text!);
                var reply = ReplayBridgeCommand.TryParse(text, out var command, out var error)
                    ? JsonHelper.ToJson(new ReplayBridgeAck { id = command!.id, command = command.type })
                    : JsonHelper.ToJson(new ReplayBridgeError { message = error });
                client.Send(reply);
            }
        }
    }

    /// <summary>
    /// On CI a missing tool fails the test, so it cannot go unnoticed there. Elsewhere the reason
    /// is logged and true tells the caller to return.
    /// </summary>
    private bool Missing(string tool, string install)
    {
        var message = $"{tool} is not installed ({install}); the real-client bridge test is skipped.";
        Assert.False(ExternalTools.OnCi, message);
        output.WriteLine(message);
        return true;
    }

    [Fact]
    public void NodeWsClientTalksToTheBridge()
    {
        var node = ExternalTools.NodeWithWs(out var missing);
        if (node == null)
        {
            output.WriteLine(missing);
            return;
        }
        var folder = ExternalTools.ClientFolder();

        // Output lines arrive on other threads while this one pumps, hence the concurrent queue.
        var stdout = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var process = Process.Start(new ProcessStartInfo(node, $"client.js {_server.Port}")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        process.OutputDataReceived += (_, e) => { if (e.Data != null) stdout.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine(e.Data); };
        // Both streams must be read while the process runs; a full pipe would block the client and
        // keep it from exiting.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!process.HasExited && DateTime.UtcNow < until)
        {
            // The client waits for answers that only this loop gives, so the test cannot simply
            // wait for the process to exit.
            Pump();
            Thread.Sleep(5);
        }
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Without a time limit this also waits until the redirected output has been read to its
        // end, so no late line is missing from stdout below.
        process.WaitForExit();
        foreach (var line in stdout) output.WriteLine(line);

        var lines = stdout.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var seen = lines.Select(Describe).ToList();
        // The order matters: the pong has to come between the two acks. Close code 1009 is the
        // standard answer to a message that is too big.
        Assert.Equal(
        [
            "message:hello", "message:ack1", "pong:between", "message:ack2", "close:1009",
        ], seen);
        Assert.Equal(["{\"id\":1,\"type\":\"play\",\"playing\":true}", "{\"id\":2,\"type\":\"seek\",\"tick\":42}"], _commands);
        Assert.Equal(0, process.ExitCode);
    }

    private static string Describe(JsonElement line)
    {
        // Reduces a reported line to a short label, such as "message:ack1". The ack arm must stand
        // before the general message arm, which would otherwise take it and lose the id. An
        // unknown event is returned as its whole JSON, so a failed comparison shows it.
        var kind = line.GetProperty("event").GetString();
        return kind switch
        {
            "message" when line.GetProperty("message").GetProperty("type").GetString() == "ack" =>
                "message:ack" + line.GetProperty("message").GetProperty("id").GetInt32(),
            "message" => "message:" + line.GetProperty("message").GetProperty("type").GetString(),
            "pong" => "pong:" + line.GetProperty("data").GetString(),
            "close" => "close:" + line.GetProperty("code").GetInt32(),
            _ => line.ToString(),
        };
    }

    /// <summary>
    /// The page sends one command after the greeting and reports the outcome by a request to its
    /// own HTTP server. A close is reported only if no greeting came, so a successful run does not
    /// add a second report. BRIDGE_PORT is replaced before the browser loads the page.
    /// </summary>
    private const string Page = """
        <!doctype html><meta charset="utf-8"><title>bridge viewer</title>
        <script>
        const report = (q) => fetch('/report?' + q);
        let greeted = false;
        const ws = new WebSocket('ws://127.0.0.1:BRIDGE_PORT/bridge');
        ws.onmessage = (e) => {
          const m = JSON.parse(e.data);
          if (m.type === 'hello') { greeted = true; ws.send(JSON.stringify({ id: 7, type: 'setSpeed', speed: 2 })); }
          else if (m.type === 'ack') { report('ack ' + m.id + ' ' + m.command); ws.close(1000); }
        };
        ws.onclose = (e) => { if (!greeted) report('refused ' + e.code); };
        </script>
        """;

    /// <summary>
    /// A foreign page host is refused unless its origin is listed. The browser gives 1006 when a
    /// connection ends without a close handshake, as it does after a rejected upgrade.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", false, "ack 7 setSpeed")]
    [InlineData("viewer.invalid", false, "refused 1006")]
    [InlineData("viewer.invalid", true, "ack 7 setSpeed")]
    public void HeadlessChromiumTalksToTheBridgeOnlyFromALocalOrListedPage(string pageHost, bool listed, string expected)
    {
        var chromium = ExternalTools.Find("chromium");
        if (chromium == null && Missing("chromium", "apt-get install chromium")) return;

        using var http = new TinyHttpServer(Page);
        // The allow list needs the HTTP port and the page needs the bridge port, so the HTTP
        // server starts first and receives its final page after the bridge is up.
        using var bridge = new ReplayWebSocketServer(0, null, listed ? [$"http://{pageHost}:{http.Port}"] : null);
        Assert.True(bridge.Start(out var error), error);
        http.Page = Page.Replace("BRIDGE_PORT", bridge.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var profile = Directory.CreateTempSubdirectory("qex-chromium-");
        // The resolver rule sends the page host to the loopback address, so the made-up name works
        // without DNS while the browser still uses it as the origin. Chromium does not start as
        // root with its sandbox on.
        var arguments = string.Join(' ',
            "--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--disable-features=HttpsUpgrades",
            $"--host-resolver-rules=\"MAP {pageHost} 127.0.0.1\"",
            $"--user-data-dir=\"{profile.FullName}\"",
            Environment.UserName == "root" ? "--no-sandbox" : "",
            $"http://{pageHost}:{http.Port}/page");
        using var process = Process.Start(new ProcessStartInfo(chromium!, arguments)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // The output is of no interest, but it must be drained or a full pipe could stall the
        // browser.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            string? report = null;
            var until = DateTime.UtcNow.AddSeconds(60);
            while (report == null && DateTime.UtcNow < until && !process.HasExited)
            {
                Pump(bridge);
                // Waits up to 10 ms for a report, which also paces the loop.
                http.Reports.TryTake(out report, 10);
            }
            Assert.Equal(expected, report);
            if (expected.StartsWith("ack", StringComparison.Ordinal))
                Assert.Equal(["{\"id\":7,\"type\":\"setSpeed\",\"speed\":2}"], _commands);
            else
                Assert.Empty(_commands);
        }
        finally
        {
            // The browser and its child processes have to be gone first, because they hold files
            // in the profile folder open.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            try
            {
                // A file may still be in use for a moment; a leftover temporary folder must not
                // fail the test or hide its real result.
                profile.Delete(recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
