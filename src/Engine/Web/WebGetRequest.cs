namespace QEX.Engine;

/// <summary>
/// A GET of an https or local file URL with a time-out, running off the main thread; the main thread polls
/// <see cref="IsDone"/> and then reads the result. Dispose cancels a running request.
/// </summary>
public sealed class WebGetRequest : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;

    private readonly string _url;

    private WebGetRequest(string url) => _url = url;

    public bool IsDone => _done;
    public bool Succeeded { get; private set; }
    public string Error { get; private set; } = "";
    public byte[] Bytes { get; private set; } = Array.Empty<byte>();
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    public static WebGetRequest Get(string url, int timeoutSeconds)
    {
        var request = new WebGetRequest(url);
        request._cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        _ = Task.Run(request.RunAsync);
        return request;
    }

    /// <summary>Waits (as a routine step) until the request has finished.</summary>
    public WaitUntil Wait() => new(() => IsDone);

    private async Task RunAsync()
    {
        try
        {
            if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri)) throw new InvalidOperationException("Invalid URL");
            if (uri.IsFile)
            {
                Bytes = await File.ReadAllBytesAsync(uri.LocalPath, _cancel.Token).ConfigureAwait(false);
            }
            else if (HttpTransport.IsRemoteAllowed(uri))
            {
                using var response = await HttpTransport.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP/{(int)response.StatusCode} {response.ReasonPhrase}");
                Bytes = await HttpBodyLimit.ReadAsync(response.Content, _cancel.Token).ConfigureAwait(false);
            }
            else throw new InvalidOperationException($"Scheme {uri.Scheme} is not allowed, only https");
            Succeeded = true;
        }
        catch (OperationCanceledException)
        {
            Error = "Request timeout";
        }
        catch (Exception e)
        {
            Error = e.Message;
        }
        finally
        {
            _done = true;
        }
    }

    public void Dispose()
    {
        _cancel.Cancel();
        _cancel.Dispose();
    }
}
