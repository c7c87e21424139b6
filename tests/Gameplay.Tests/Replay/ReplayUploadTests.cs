/*
 * Takes a recording through finishing, compressing and uploading against a backend started for the
 * test. Recording builds a rig whose server points at that backend; a test then calls
 * FinishAndSaveAndUpload and pumps the match until the callback runs or a log line appears. Two
 * clocks are at work: retry delays pass in stepped frames, 64 to the second, while the HTTP
 * traffic takes real time, so tests wait for an answer to be seen before they count frames.
 * Failures are scripted with ScriptUploadAnswers before the upload starts.
 */
using System.Diagnostics;
using System.Numerics;
using Code.Replay;
using Manager;
using QEX.DevBackend;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Replay;

/// <summary>A recorded match finished and uploaded to a local backend that checks what a real one checks.</summary>
public sealed class ReplayUploadTests : IAsyncLifetime
{
    private const string Key = "replay-upload-test-key";

    /// <summary>
    /// xUnit makes a new instance for each test and awaits InitializeAsync first, so a test never
    /// meets the null and shares no attempts with another.
    /// </summary>
    private DevBackendServer _backend = null!;

    public async Task InitializeAsync() => _backend = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key });

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>A short recording of two players with the server's backend facade pointed at the local backend.</summary>
    private RecorderRig Recording(string matchId = "m1")
    {
        var rig = new RecorderRig(RecorderRig.Info(matchId));
        rig.Match.OnServer(() =>
        {
            var backend = new GameObject("WebSocketConnection", rig.Server.World);
            // Kept inactive while the address and key are set, so that the connection has both by
            // the time it becomes active.
            backend.SetActive(false);
            var connection = backend.AddComponent<WebSocketConnection>();
            connection.websocketUri = _backend.GameSocketUri;
            connection.secretKey = Key;
            backend.SetActive(true);
        });
        rig.SpawnBot(RecorderRig.Player(101, Code.Entity.PlayerGroup.TeamAlpha, "Alpha1"), new Vector2(1, 1));
        rig.SpawnBot(RecorderRig.Player(201, Code.Entity.PlayerGroup.TeamBeta, "Beta1"), new Vector2(4, 1));
        rig.Match.StepTicks(20);
        return rig;
    }

    [Fact]
    public void The_compressed_replay_lands_once_with_its_headers_checked_by_the_backend_and_both_callbacks_run()
    {
        using var log = new LogCapture();
        using var rig = Recording();
        var calls = 0;
        rig.Match.OnServer(() => rig.Recorder.FinishAndSaveAndUpload(() => calls++));
        // Read after the first finish in spite of its name: the recording must have ended by the
        // time that call returns.
        var framesBefore = rig.Match.OnServer(() => rig.Recorder.IsRecording);
        // Asking again while the first upload is under way calls back at once, which gives the
        // count of 1 before any pumping; the first callback follows when the upload is done.
        rig.Match.OnServer(() => rig.Recorder.FinishAndSaveAndUpload(() => calls++));
        Assert.False(framesBefore);
        Assert.Equal(1, calls);
        rig.Match.PumpUntil(() => calls == 2, "the upload's callback");

        var attempt = Assert.Single(_backend.Replays.Attempts);
        Assert.Equal((200, "ok", "/api/replay/upload"), (attempt.Status, attempt.Answer, attempt.Path));
        // The order is checked along with the names. Content-Length is left out of the comparison.
        Assert.Equal(["Content-Type", "X-Match-Id", "X-Signature", "X-Game-Mode-Type", "X-Checksum", "X-Duration-Seconds", "X-Game-Mode", "X-Map", "X-Game-Version", "X-Player-Ids"],
            attempt.Headers.Select(h => h.Key).Where(k => k != "Content-Length"));
        Assert.Equal("101,201", attempt.Headers.Single(h => h.Key == "X-Player-Ids").Value);
        Assert.Equal("1", attempt.Headers.Single(h => h.Key == "X-Game-Mode-Type").Value);

        var path = rig.Recorder.CurrentPath!;
        Assert.EndsWith(".qexr.gz", path, StringComparison.Ordinal);
        // The backend must hold the same bytes as the compressed file on disk, not merely an
        // equivalent replay.
        Assert.Equal(File.ReadAllBytes(path), _backend.Replays.Stored["m1"]);
        Assert.Contains(log.Lines, l => l.Text.Contains("[Replay] saved " + path + " (", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Text.EndsWith("[Replay] upload ok: m1", StringComparison.Ordinal));
        // The shared key must not appear in a log line.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Key, StringComparison.Ordinal));

        var document = ReplayFileReader.Read(GzipDecompressed(path), allowTruncated: false);
        Assert.Equal(["Alpha1", "Beta1"], document.header!.players!.Select(p => p!.nickname));
        Assert.True(document.frames!.Count >= 20);
    }

    [Fact]
    public void A_backend_that_keeps_failing_is_retried_after_two_five_and_ten_seconds_then_given_up()
    {
        using var log = new LogCapture();
        using var rig = Recording();
        // Four failures answer the first attempt and its three retries.
        _backend.Replays.ScriptUploadAnswers(503, 503, 503, 503);
        var result = 0;
        rig.Match.OnServer(() => rig.Recorder.FinishAndSaveAndUpload(() => result++));
        // Waits for the log line too, not just the attempt: the delay runs from when the recorder
        // has seen the answer, and counting frames sooner would be off.
        rig.Match.PumpUntil(() => _backend.Replays.Attempts.Count == 1 && log.Has("[Replay] upload retry #1 in 2s"), "the first attempt");

        // Pairs the delay with the attempt it leads to. For (2, 2), 126 frames must leave the
        // count at 1, and the second attempt has to come shortly after.
        foreach (var (seconds, attempts) in new[] { (2f, 2), (5f, 3), (10f, 4) })
        {
            rig.Match.Step((int)(seconds * 64) - 2);
            Assert.Equal(attempts - 1, _backend.Replays.Attempts.Count);
            // An attempt counts as answered once the following retry is announced. The fourth
            // announces none, so its arrival is enough.
            bool Answered() => _backend.Replays.Attempts.Count == attempts && (attempts == 4 || log.Has("retry #" + attempts));
            // The next delay starts in the frame the answer is seen, which can be the frame the attempt went
            // out; stepping past that frame would start the next count late.
            for (var frame = 0; frame < 3 && !Answered(); frame++) rig.Match.Step();
            rig.Match.PumpUntil(Answered, "attempt " + attempts);
        }
        rig.Match.PumpUntil(() => result == 1, "the callback once the retries ran out");
        Assert.True(log.Has("[Replay] upload failed (retry exhausted (http 503)), http=503", LogLevel.Warning));
        Assert.Empty(_backend.Replays.Stored);
    }

    /// <summary>
    /// These statuses get no retry: one attempt, one warning with the reason, then the callback.
    /// </summary>
    [Theory]
    [InlineData(403, "forbidden by ip allowlist")]
    [InlineData(404, "unexpected http 404")]
    public void A_refusal_ends_the_upload_at_once(int status, string reason)
    {
        using var log = new LogCapture();
        using var rig = Recording();
        _backend.Replays.ScriptUploadAnswers(status);
        var calls = 0;
        rig.Match.OnServer(() => rig.Recorder.FinishAndSaveAndUpload(() => calls++));
        rig.Match.PumpUntil(() => calls == 1, "the callback");
        Assert.Single(_backend.Replays.Attempts);
        Assert.True(log.Has("[Replay] upload failed (" + reason + "), http=" + status, LogLevel.Warning));
    }

    [Fact]
    public void A_dropped_connection_is_retried_and_a_local_match_never_leaves_the_server()
    {
        using (var rig = Recording())
        using (var retrying = new LogCapture())
        {
            // A scripted 0 drops the connection without an answer, and the attempt is listed with
            // status 0.
            _backend.Replays.ScriptUploadAnswers(0);
            var calls = 0;
            rig.Match.OnServer(() => rig.Recorder.FinishAndSaveAndUpload(() => calls++));
            // The uploader sees the dropped connection some wall-clock time after the backend does; its two
            // seconds of stepped time start only then.
            rig.Match.PumpUntil(() => retrying.Has("[Replay] upload retry #1 in 2s"), "the dropped attempt seen");
            Assert.Single(_backend.Replays.Attempts);
            // Two seconds of frames and two to spare. The script is used up by now, so the second
            // attempt gets the normal 200.
            rig.Match.Step(2 * 64 + 2);
            rig.Match.PumpUntil(() => calls == 1, "the second attempt's callback");
            Assert.Equal([0, 200], _backend.Replays.Attempts.Select(a => a.Status));
        }

        using var log = new LogCapture();
        using var local = Recording("local");
        var localCalls = 0;
        // Saved first, so a file exists when the upload is asked for. It is still skipped, with
        // the callback run before the call returns and the backend's count left at 2.
        local.Match.OnServer(() => local.Recorder.FinishAndSave());
        local.Match.OnServer(() => local.Recorder.FinishAndSaveAndUpload(() => localCalls++));
        Assert.Equal(1, localCalls);
        Assert.True(log.Has("[Replay] 跳过上传（非官方对局/无录像文件/无上传配置）。"));
        Assert.Equal(2, _backend.Replays.Attempts.Count);
    }

    [Fact]
    public void A_replay_that_cannot_be_compressed_stays_raw_and_is_not_uploaded()
    {
        using var log = new LogCapture();
        using var rig = Recording();
        var raw = rig.Recorder.CurrentPath!;
        // A folder under the name the compressed file would take makes creating that file fail.
        Directory.CreateDirectory(raw + ".gz");
        var calls = 0;
        rig.Match.OnServer(() => rig.Recorder.FinishAndSaveAndUpload(() => calls++));
        rig.Match.PumpUntil(() => calls == 1, "the callback");

        Assert.True(log.Has("[Replay] 压缩录像失败，保留原始文件 " + raw + ": ", LogLevel.Error));
        Assert.True(log.Has("[Replay] 录像未压缩，跳过上传: " + raw, LogLevel.Error));
        Assert.Equal(raw, rig.Recorder.CurrentPath);
        // The raw file is complete even so: it reads without allowTruncated.
        Assert.NotEmpty(ReplayFileReader.Read(File.ReadAllBytes(raw), allowTruncated: false).frames);
        Assert.Empty(_backend.Replays.Attempts);
    }

    [Fact]
    public void An_upload_cut_short_by_a_save_or_by_the_recorder_going_still_calls_back_once()
    {
        using var log = new LogCapture();
        using (var rig = Recording())
        {
            var calls = 0;
            // Both calls share one server call, so no frame passes between them, and the save
            // overtakes the upload's background work. The callback must already have run when the
            // save returns.
            rig.Match.OnServer(() =>
            {
                rig.Recorder.FinishAndSaveAndUpload(() => calls++);
                rig.Recorder.FinishAndSave();
            });
            Assert.Equal(1, calls);
            Assert.True(log.Has("[Replay] 录像已同步落盘，放弃后台落盘后的上传。", LogLevel.Warning));
            // Gives the background work frames in which it could wrongly call back a second time.
            rig.Match.Step(8);
            Assert.Equal(1, calls);
            Assert.EndsWith(".qexr.gz", rig.Recorder.CurrentPath, StringComparison.Ordinal);
        }
        Assert.Empty(_backend.Replays.Attempts);

        using var going = Recording("m2");
        _backend.Replays.ScriptUploadAnswers(503);
        var dropped = 0;
        going.Match.OnServer(() => going.Recorder.FinishAndSaveAndUpload(() => dropped++));
        going.Match.PumpUntil(() => log.Has("[Replay] upload retry #1"), "the first attempt refused");
        // Destroyed during the two seconds before the retry. The pending callback has to run
        // within the destruction, as nothing is stepped before the check.
        going.Match.OnServer(() => EngineObject.DestroyImmediate(going.Recorder.GameObject));
        Assert.Equal(1, dropped);
        Assert.True(log.Has("[Replay] 录像器已销毁，上传中止: m2", LogLevel.Warning));
        // Three seconds go past the moment the retry was due, showing that neither an attempt nor
        // another callback follows.
        going.Match.Step(3 * 64);
        Assert.Single(_backend.Replays.Attempts);
        Assert.Equal(1, dropped);
    }

    /// <summary>The system's own gzip reads the file, as any tool would.</summary>
    private static byte[] GzipDecompressed(string path)
    {
        using var gzip = Process.Start(new ProcessStartInfo("gzip", ["-dc", path]) { RedirectStandardOutput = true })!;
        using var output = new MemoryStream();
        // The output is read to its end before waiting for the exit; the other way round, gzip
        // could block on a full pipe and never finish.
        gzip.StandardOutput.BaseStream.CopyTo(output);
        gzip.WaitForExit();
        Assert.Equal(0, gzip.ExitCode);
        return output.ToArray();
    }
}
