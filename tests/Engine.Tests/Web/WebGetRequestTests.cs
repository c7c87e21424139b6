/*
 * Checks the size limit on downloaded bodies without using the network. A test swaps in a handler
 * that answers with a body of a chosen size, starts a request and waits for it to finish. The
 * handler is shared by the whole engine, so the class joins the collection that is not run in
 * parallel, and Dispose puts an ordinary handler back.
 */
using System.Net;
using Xunit;

namespace QEX.Engine.Tests.Web;

[Collection(HttpTransportCollection.Name)]
public sealed class WebGetRequestTests : IDisposable
{
    private const int Limit = 16 * 1024 * 1024;

    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards, so this runs between
    /// cases too.
    /// </summary>
    public void Dispose() => HttpTransport.UseHandler(() => new SocketsHttpHandler());

    [Theory]
    [InlineData(Limit, true, true)]
    [InlineData(Limit + 1, true, false)]
    [InlineData(Limit + 1, false, false)]
    public void RemoteBodiesAreCappedAt16MB(int size, bool declaresLength, bool succeeds)
    {
        // A body of exactly 16,777,216 bytes passes and one byte more fails, whether or not the
        // length is announced up front.
        HttpTransport.UseHandler(() => new SizedBodyHandler(size, declaresLength));
        using var request = WebGetRequest.Get("https://cdn.test/release.json", 10);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10)));
        Assert.Equal(succeeds, request.Succeeded);
        if (succeeds) Assert.Equal(size, request.Bytes.Length);
        else Assert.Equal("Response is larger than 16 MB", request.Error);
    }

    private sealed class SizedBodyHandler(int size, bool declaresLength) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // ByteArrayContent announces its length. StreamContent can work one out from a
            // seekable stream, so the wrapper is needed to leave it unknown.
            HttpContent content = declaresLength ? new ByteArrayContent(new byte[size]) : new StreamContent(new UnseekableStream(new MemoryStream(new byte[size])));
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        }
    }

    /// <summary>Hides the length, as a chunked response does.</summary>
    private sealed class UnseekableStream(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        /// <summary>
        /// The base class's asynchronous reads end up here, so this one override is enough to
        /// deliver the body.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
