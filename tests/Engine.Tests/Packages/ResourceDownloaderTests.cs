using System.Net;
using QEX.Engine.Packages;
using QEX.Engine.Tests.Web;
using Xunit;

namespace QEX.Engine.Tests.Packages;

[Collection(HttpTransportCollection.Name)]
public sealed class ResourceDownloaderTests : IDisposable
{
    private const string Root = "https://cdn.test/P/2024-05-01-1";
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qex-downloader-" + Guid.NewGuid().ToString("N"));

    public ResourceDownloaderTests()
    {
        AssetPackages.CacheRoot = Path.Combine(_folder, "cache");
        AssetPackages.Initialize();
    }

    public void Dispose()
    {
        HttpTransport.UseHandler(() => new SocketsHttpHandler());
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
        Assert.True(File.Exists(Path.Combine(files, writer.Manifest.Files[0].Name)));
        Assert.False(File.Exists(Path.Combine(files, blocked)));
    }

    private sealed class Remote : IRemoteServices
    {
        public string GetRemoteMainURL(string fileName) => Root + "/" + fileName;
        public string GetRemoteFallbackURL(string fileName) => GetRemoteMainURL(fileName);
    }

    private sealed class FolderHandler(string folder) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = Path.Combine(folder, Path.GetFileName(request.RequestUri!.AbsolutePath));
            var response = File.Exists(path)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(File.ReadAllBytes(path)) }
                : new HttpResponseMessage(HttpStatusCode.NotFound);
            return Task.FromResult(response);
        }
    }
}
