using System.Globalization;
using Code.CommonUtil;
using Code.Replay;

namespace Replay;

// The two ends of a recording: saved on the calling thread, or compressed on a pool thread and then uploaded.
public sealed partial class ReplayRecorder
{
    private const int FinishWaitMilliseconds = 5000;

    private byte[]? _uploadBody;
    private bool _finishStarted;
    private bool _uploadStarted;
    private Task? _finishTask;
    private Action? _onFinishCompleted;
    private Action? _finishCallback;
    private Action? _uploadCallback;

    /// <summary>
    /// The match may be uploaded: a header and an assignment of an official match (an id that is not "local"),
    /// players in the roster, and a backend to send to.
    /// </summary>
    public bool CanUpload =>
        _header != null && _matchInfo != null && !string.IsNullOrEmpty(_header.matchId) && _header.matchId != "local"
        && _header.players is { Count: > 0 } && ReplayUploader.IsAvailable;

    /// <summary>
    /// Ends the recording on the calling thread and never uploads. A background finish still running is waited
    /// for at most 5 s and then left to itself; the upload it would have started is dropped, its callback run.
    /// </summary>
    public void FinishAndSave()
    {
        if (_finishTask != null)
        {
            try
            {
                _finishTask.Wait(FinishWaitMilliseconds);
            }
            catch (AggregateException e)
            {
                SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 等待后台落盘失败: {0}", e.GetBaseException().Message));
            }
            _finishTask = null;
            _onFinishCompleted = null;
            var dropped = _finishCallback;
            _finishCallback = null;
            if (dropped != null)
            {
                SDebug.LogWarning("[Replay] 录像已同步落盘，放弃后台落盘后的上传。");
                dropped();
            }
        }
        if (_finished) return;
        StopRecording();
        CompleteAndCompress();
    }

    /// <summary>
    /// Ends the recording, compresses it on a pool thread while the loop goes on, then uploads it on the main
    /// thread; <paramref name="onComplete"/> runs exactly once, whatever happens. Later calls only call back.
    /// </summary>
    public void FinishAndSaveAndUpload(Action? onComplete)
    {
        var callback = Once(onComplete);
        if (_finishStarted)
        {
            callback();
            return;
        }
        _finishStarted = true;
        if (_finished)
        {
            StartUpload(callback);
            return;
        }
        StopRecording();
        _finishCallback = callback;
        _onFinishCompleted = () => StartUpload(callback);
        _finishTask = Task.Run(CompleteAndCompress);
    }

    private static Action Once(Action? action)
    {
        var called = 0;
        return () =>
        {
            if (Interlocked.Exchange(ref called, 1) == 0) action?.Invoke();
        };
    }

    /// <summary>Every frame: a finished background task hands over to its continuation, failed or not.</summary>
    private void PollFinishTask()
    {
        if (_finishTask is not { IsCompleted: true } task) return;
        _finishTask = null;
        if (task.IsFaulted) SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 后台落盘失败: {0}", task.Exception?.GetBaseException().Message));
        var continuation = _onFinishCompleted;
        _onFinishCompleted = null;
        _finishCallback = null;
        continuation?.Invoke();
    }

    private void StopRecording()
    {
        _finished = true;
        Unsubscribe();
        if (_header != null) _header.endedAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    private void Unsubscribe()
    {
        if (_timeManager != null) _timeManager.OnPostTick -= OnPostTick;
    }

    /// <summary>Footer, then the file gzipped beside it as ".gz" (the raw file goes); a failure keeps the raw file.</summary>
    private void CompleteAndCompress()
    {
        if (_writer != null)
        {
            try
            {
                _writer.Complete();
                _writer.Dispose();
                _output?.Flush();
            }
            catch (Exception e)
            {
                SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 结束录像失败: {0}", e.Message));
            }
            finally
            {
                DisposeOutput();
                _writer = null;
            }
        }
        var raw = _rawPath;
        if (raw == null || !File.Exists(raw)) return;
        var compressedPath = raw + ".gz";
        try
        {
            var bytes = File.ReadAllBytes(raw);
            var compressed = ReplayCompression.Compress(bytes);
            File.WriteAllBytes(compressedPath, compressed);
            File.Delete(raw);
            _rawPath = compressedPath;
            _uploadBody = compressed;
            SDebug.LogInfo(string.Format(CultureInfo.InvariantCulture, "[Replay] saved {0} ({1} -> {2} bytes)", compressedPath, bytes.Length, compressed.Length));
        }
        catch (Exception e)
        {
            SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 压缩录像失败，保留原始文件 {0}: {1}", raw, e.Message));
            // A half-written ".gz" beside the kept raw file would be taken for the recording.
            if (File.Exists(raw)) TryDelete(compressedPath);
        }
    }

    private void DisposeOutput()
    {
        try
        {
            _output?.Dispose();
        }
        catch (IOException e)
        {
            SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 结束录像失败: {0}", e.Message));
        }
        _output = null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path) && (File.GetAttributes(path) & FileAttributes.Directory) == 0) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>The last step of <see cref="FinishAndSaveAndUpload"/>, on the main thread; it runs once and always calls back.</summary>
    private void StartUpload(Action onComplete)
    {
        if (_uploadStarted)
        {
            onComplete();
            return;
        }
        _uploadStarted = true;
        var path = _rawPath;
        if (!CanUpload || string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            SDebug.LogInfo("[Replay] 跳过上传（非官方对局/无录像文件/无上传配置）。");
            onComplete();
            return;
        }
        var body = _uploadBody;
        if (body == null)
        {
            if (!path.EndsWith(".gz", StringComparison.OrdinalIgnoreCase))
            {
                SDebug.LogError("[Replay] 录像未压缩，跳过上传: " + path);
                onComplete();
                return;
            }
            try
            {
                body = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[Replay] 读取待上传录像失败: {0}", e.Message));
                onComplete();
                return;
            }
        }
        _header!.endedAtUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        _uploadCallback = onComplete;
        ReplayUploader.Upload(this, _header, (int)_matchInfo!.gameModeType, body, (_, _) =>
        {
            var callback = _uploadCallback;
            _uploadCallback = null;
            callback?.Invoke();
        });
    }

    /// <summary>An upload cut short by the recorder's object going: logged, and its callback run.</summary>
    private void DropUpload(string message)
    {
        var callback = _uploadCallback;
        _uploadCallback = null;
        if (callback == null) return;
        SDebug.LogWarning(message + _header?.matchId);
        callback();
    }
}
