/*
 * Runs the resource downloader against an HTTP handler inside the process and checks what is left
 * in the cache folder after success and failure. PackageWriter writes a package to a served
 * folder, FolderHandler answers requests from it, and the host-mode package loads its manifest
 * before a downloader is created. HeldBackStream replaces one file's body to stall or break the
 * transfer at a known byte. The HTTP handler and the cache root are static, so the class joins the
 * HTTP transport collection and Dispose puts a normal handler back. Waiting is done by polling
 * IsDone with a ten second limit, so a hang becomes a failed assertion.
 */
using System.Net;
using QEX.Engine.Packages;
using QEX.Engine.Tests.Web;
using Xunit;

namespace QEX.Engine.Tests.Packages;

[Collection(HttpTransportCollection.Name)]
public sealed class ResourceDownloaderTests : IDisposable
{
    private const string Root = "https://cdn.test/P/2024-05-01-1";
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets its own folder, and the
    /// constructor and Dispose run around it.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qex-downloader-" + Guid.NewGuid().ToString("N"));

    public ResourceDownloaderTests()
    {
        AssetPackages.CacheRoot = Path.Combine(_folder, "cache");
        AssetPackages.Initialize();
    }

    public void Dispose()
    {
        HttpTransport.UseHandler(() => new SocketsHttpHandler());
        // Delete throws if the folder does not exist. The tests here all write a served package
        // below it first, and a new test must do so too.
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void AFileThatCannotBeStoredFailsTheRunInsteadOfHangingIt()
    {
        var name = "P" + Guid.NewGuid().ToString("N");
        var writer = new PackageWriter(name, "2024-05-01-1")
            .Add("Assets/A.asset", "{\"a\":1}"u8.ToArray())
            .Add("Assets/B.asset", "{\"b\":2}"u8.ToArray());
        var served = Path.Combine(_folder, "served");
        writer.WriteTo(served);
        HttpTransport.UseHandler(() => new FolderHandler(served));

        var package = AssetPackages.CreatePackage(name);
        Assert.Equal(OperationStatus.Succeed, package.InitializeAsync(new HostPlayModeParameters(new Remote())).Status);
        var update = package.UpdatePackageManifestAsync("2024-05-01-1", 5);
        // The update goes through the HTTP handler and may still be running when the call returns,
        // so its status is read after IsDone.
        Assert.True(SpinWait.SpinUntil(() => update.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(OperationStatus.Succeed, update.Status);

        // A folder where the download's temporary file goes makes writing it fail.
        var blocked = writer.Manifest.Files[1].Name;
        var files = Path.Combine(package.CacheFolder, "files");
        Directory.CreateDirectory(Path.Combine(files, blocked + ".part"));

        var downloader = package.CreateResourceDownloader(2, 1, 5);
        downloader.BeginDownload();
        Assert.True(SpinWait.SpinUntil(() => downloader.IsDone, TimeSpan.FromSeconds(10)), "the download never finished");
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains(blocked, downloader.Error);
        // One file failing does not undo the other: the file that could be written stays in the
        // cache although the run as a whole is Failed.
        Assert.True(File.Exists(Path.Combine(files, writer.Manifest.Files[0].Name)));
        Assert.False(File.Exists(Path.Combine(files, blocked)));
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("damaged")]
    [InlineData("target blocked")]
    public void AFailedDownloadLeavesNoPartFile(string fault)
    {
        var bytes = Enumerable.Range(0, 200_000).Select(i => (byte)i).ToArray();
        var (package, file) = HostPackage(bytes, ServedAs(fault, bytes));
        var files = Path.Combine(package.CacheFolder, "files");
        // A folder under the final name lets the whole body arrive intact and makes the last step
        // fail, when the finished part file should take that name.
        if (fault == "target blocked") Directory.CreateDirectory(Path.Combine(files, file.Name));

        var downloader = package.CreateResourceDownloader(1, 1, 5);
        downloader.BeginDownload();

        Assert.True(SpinWait.SpinUntil(() => downloader.IsDone, TimeSpan.FromSeconds(10)), "the download never finished");
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // This lists folders as well as files, and it throws if the files folder itself was not
        // created.
        Assert.Empty(Directory.GetFileSystemEntries(files, "*.part"));
        // File.Exists is false for a folder, so the check also holds in the "target blocked" case,
        // where a folder has that name.
        Assert.False(File.Exists(Path.Combine(files, file.Name)));
        // Bytes that arrived during failed attempts must not remain in the progress count.
        Assert.Equal(0, downloader.CurrentDownloadBytes);
    }

    [Fact]
    public void ADownloadIsWrittenToDiskAsItArrives()
    {
        var bytes = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
        // The gate starts with no permits, so the stream stops at byte 150,000 until Release is
        // called. One permit lets one stream pass; a second request for the file would wait again.
        using var gate = new SemaphoreSlim(0);
        var (package, file) = HostPackage(bytes, () => new HeldBackStream(bytes, 150_000, gate));
        var part = Path.Combine(package.CacheFolder, "files", file.Name + ".part");

        var downloader = package.CreateResourceDownloader(1, 0, 5);
        downloader.BeginDownload();
        try
        {
            // FileInfo caches the length it has read, so a new one is made for every poll. Seeing
            // 150,000 bytes while the gate is closed proves that the body is not collected in
            // memory first.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(part) && new FileInfo(part).Length >= 150_000, TimeSpan.FromSeconds(10)),
                "the first half is not on disk while the rest is held back");
        }
        finally
        {
            // Released in finally so that the transfer is not left waiting when the assertion
            // above fails.
            gate.Release();
        }

        Assert.True(SpinWait.SpinUntil(() => downloader.IsDone, TimeSpan.FromSeconds(10)), "the download never finished");
        Assert.Equal(OperationStatus.Succeed, downloader.Status);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(package.CacheFolder, "files", file.Name)));
        Assert.False(File.Exists(part));
    }

    /// <summary>A hosted package of one file whose body the given stream serves; its manifest is loaded.</summary>
    private (AssetPackage Package, PackageFileEntry File) HostPackage(byte[] bytes, Func<Stream> body)
    {
        var name = "P" + Guid.NewGuid().ToString("N");
        var writer = new PackageWriter(name, "2024-05-01-1").Add("Assets/A.bytes", bytes);
        var served = Path.Combine(_folder, "served-" + name);
        writer.WriteTo(served);
        var file = writer.Manifest.Files[0];
        // Just the package's one content file gets the special body; the requests for the manifest
        // are answered from the served folder.
        HttpTransport.UseHandler(() => new FolderHandler(served, file.Name, body));
        var package = AssetPackages.CreatePackage(name);
        package.InitializeAsync(new HostPlayModeParameters(new Remote()));
        var update = package.UpdatePackageManifestAsync("2024-05-01-1", 5);
        Assert.True(SpinWait.SpinUntil(() => update.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(OperationStatus.Succeed, update.Status);
        return (package, file);
    }

    /// <summary>
    /// Returns a factory because a stream can be read once and a retry needs a new one. The damaged
    /// body keeps its full length and inverts byte 100,000 (160 becomes 95), so its size cannot
    /// give it away. The last arm serves intact bytes for "target blocked".
    /// </summary>
    private static Func<Stream> ServedAs(string fault, byte[] bytes) => fault switch
    {
        "cut short" => () => new HeldBackStream(bytes, 120_000, failAfter: true),
        "damaged" => () => new MemoryStream(bytes.Select((b, i) => i == 100_000 ? (byte)~b : b).ToArray()),
        _ => () => new MemoryStream(bytes),
    };

    /// <summary>Serves its bytes up to a point, then waits for a gate before the rest, or fails there.</summary>
    private sealed class HeldBackStream(byte[] bytes, int holdAt, SemaphoreSlim? gate = null, bool failAfter = false) : Stream
    {
        private int _at;

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The position lands exactly on holdAt because the reads before it are cut off there.
            // Once it has moved past, this test is false and the rest flows freely.
            if (_at == holdAt)
            {
                if (failAfter) throw new IOException("connection reset");
                if (gate != null) await gate.WaitAsync(cancellationToken);
            }
            // With holdAt at 150,000 and a buffer of 81,920, the reads return 81,920 and then
            // 68,080 bytes before the hold. At the end of the array the count is 0, which tells
            // the reader that the stream is finished.
            var end = _at < holdAt ? holdAt : bytes.Length;
            var n = Math.Min(buffer.Length, end - _at);
            bytes.AsMemory(_at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override int Read(byte[] buffer, int offset, int count) => ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
        public override bool CanRead => true;
        /// <summary>
        /// StreamContent cannot work out a length for a stream without seeking, so these responses
        /// carry no Content-Length.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _at; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private sealed class Remote : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => Root + "/" + fileName;
        /// <summary>
        /// The fallback is the same address, so switching to it meets the same handler and the same
        /// fault.
        /// </summary>
        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }

    /// <summary>Serves the files of a folder; one file's body may come from a given stream instead.</summary>
    private sealed class FolderHandler(string folder, string? streamedFile = null, Func<Stream>? body = null) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Host and folders of the request are ignored; the last path segment alone selects the
            // file.
            var name = Path.GetFileName(request.RequestUri!.AbsolutePath);
            var path = Path.Combine(folder, name);
            HttpContent? content = name == streamedFile && body != null ? new StreamContent(body())
                : File.Exists(path) ? new ByteArrayContent(File.ReadAllBytes(path)) : null;
            // An unknown name gives a 404 response, not an exception, as a real server would.
            var response = content != null ? new HttpResponseMessage(HttpStatusCode.OK) { Content = content } : new HttpResponseMessage(HttpStatusCode.NotFound);
            return Task.FromResult(response);
        }
    }
}
