/*
 * Fetches a list of package files in the background and reports the run through polled properties.
 * BeginDownload either fails at once for an offline package or starts RunAsync, which creates one
 * task per file and lets a semaphore decide how many proceed. Each task works through
 * DownloadWithRetriesAsync, which writes to a ".part" file and renames it when the download call
 * succeeds. The tasks share the byte counter and the error list; callers wait for IsDone before
 * they read Status and Error.
 */
namespace QEX.Engine.Packages;

/// <summary>
/// Downloads the files a package lacks: a fixed number at once, each retried a number of times, each
/// request with a time-out. A file enters the cache only after its size and SHA-256 match the manifest.
/// </summary>
public sealed class ResourceDownloader
{
    private readonly AssetPackage _package;
    private readonly IReadOnlyList<PackageFileEntry> _files;
    private readonly int _concurrency;
    private readonly int _retries;
    private readonly TimeSpan _timeout;
    /// <summary>
    /// Shared by the parallel downloads, so it is changed and read through Interlocked only.
    /// </summary>
    private long _downloadedBytes;
    private volatile bool _done;
    private volatile bool _started;

    internal ResourceDownloader(AssetPackage package, IReadOnlyList<PackageFileEntry> files, int concurrency, int retries, int timeoutSeconds)
    {
        _package = package;
        _files = files;
        _concurrency = concurrency;
        _retries = retries;
        _timeout = TimeSpan.FromSeconds(timeoutSeconds);
        TotalDownloadBytes = files.Sum(f => f.Size);
    }

    public int TotalDownloadCount => _files.Count;
    public long TotalDownloadBytes { get; }
    /// <summary>
    /// Can fall as well as rise, because a failed attempt takes its bytes back.
    /// </summary>
    public long CurrentDownloadBytes => Interlocked.Read(ref _downloadedBytes);
    /// <summary>
    /// With no bytes to fetch the ratio would be 0/0, so progress is then 0 until the run ends and
    /// 1 after it.
    /// </summary>
    public float Progress => TotalDownloadBytes == 0 ? (_done ? 1f : 0f) : (float)CurrentDownloadBytes / TotalDownloadBytes;
    public bool IsDone => _done;
    public OperationStatus Status { get; private set; } = OperationStatus.None;
    public string Error { get; private set; } = "";

    public void BeginDownload()
    {
        // A downloader runs once; further calls return here, even after a failure.
        if (_started) return;
        _started = true;
        Status = OperationStatus.Processing;
        // An offline package with an empty list passes this check and ends as succeeded through
        // RunAsync.
        if (_package.IsOffline && _files.Count > 0)
        {
            Error = $"Package {_package.Name} is shipped with the app and lacks {_files.Count} file(s)";
            Status = OperationStatus.Failed;
            _done = true;
            return;
        }
        _ = Task.Run(RunAsync);
    }

    private async Task RunAsync()
    {
        var errors = new List<string>();
        try
        {
            using var gate = new SemaphoreSlim(_concurrency);
            // ToList starts all the tasks; those beyond the limit wait at the gate without
            // blocking a thread.
            var tasks = _files.Select(async file =>
            {
                await gate.WaitAsync().ConfigureAwait(false);
                try
                {
                    var error = await DownloadWithRetriesAsync(file).ConfigureAwait(false);
                    // One failed file does not stop the others; its error is kept until all have
                    // ended.
                    if (error != null) lock (errors) errors.Add(error);
                }
                finally
                {
                    gate.Release();
                }
            }).ToList();
            await Task.WhenAll(tasks).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            lock (errors) errors.Add(e.Message);
        }
        finally
        {
            // Callers wait for the done flag, so every run ends with a status, however it failed.
            lock (errors)
            {
                Error = errors.Count == 0 ? "" : errors[0];
                Status = errors.Count == 0 ? OperationStatus.Succeed : OperationStatus.Failed;
            }
            // Set last, so a thread that sees the volatile flag also sees the final Status and
            // Error.
            _done = true;
        }
    }

    private async Task<string?> DownloadWithRetriesAsync(PackageFileEntry file)
    {
        var target = Path.Combine(_package.FilesFolder, file.Name);
        var temp = target + ".part";
        string? lastError = null;
        // With 2 retries there are up to three attempts: the main URL once, then the fallback URL
        // twice.
        for (var attempt = 0; attempt <= _retries; attempt++)
        {
            var url = attempt == 0 ? _package.Remote.GetRemoteMainURL(file.Name) : _package.Remote.GetRemoteFallbackURL(file.Name);
            // Bytes of this attempt only, so that a failure can be subtracted exactly.
            long counted = 0;
            try
            {
                await PackageDownloads.DownloadToFileAsync(url, _timeout, file, temp, CancellationToken.None, n =>
                {
                    counted += n;
                    Interlocked.Add(ref _downloadedBytes, n);
                }).ConfigureAwait(false);
                // The final name is taken only after the download call returned without throwing.
                File.Move(temp, target, overwrite: true);
                return null;
            }
            catch (Exception e)
            {
                // Any failure (network, content, or the cache refusing the file) ends this file as failed.
                Interlocked.Add(ref _downloadedBytes, -counted);
                // The loop goes on to the next attempt; the caller gets the error of the last one.
                lastError = e.Message;
                DeletePartial(temp);
            }
        }
        return lastError;
    }

    private static void DeletePartial(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only logged, so that a failed clean-up neither stops the retries nor hides the
            // download's error.
            EngineLog.Warning("Could not remove a partial download: " + path + ": " + e.Message);
        }
    }
}
