namespace QEX.Engine;

/// <summary>
/// The one HTTP client of the engine's web requests and package downloads. Only https (and local file
/// URLs, for shipped files) are fetched. Tests install a handler that pins their own certificate.
/// </summary>
public static class HttpTransport
{
    private static readonly object Gate = new();
    private static Func<HttpMessageHandler> _handlerFactory = () => new SocketsHttpHandler();
    private static HttpClient? _client;

    public static HttpClient Client
    {
        get
        {
            lock (Gate) return _client ??= new HttpClient(_handlerFactory()) { Timeout = Timeout.InfiniteTimeSpan };
        }
    }

    /// <summary>Replaces the handler every later request goes through.</summary>
    public static void UseHandler(Func<HttpMessageHandler> factory)
    {
        lock (Gate)
        {
            _handlerFactory = factory;
            _client?.Dispose();
            _client = null;
        }
    }

    public static bool IsRemoteAllowed(Uri uri) => uri.Scheme == Uri.UriSchemeHttps;
}
