/*
 * Sends requests to the backend and hands the outcome back to the calling world. The public
 * methods fix the address and the dispatcher on the calling thread, SendAsync does the transfer in
 * a pool task, and the dispatcher then runs the callback or the fallback. The JSON variants put
 * Unwrap in between, which opens the reply envelope and can still turn a completed transfer into a
 * failure. All requests share one HTTP client and the cached prefix.
 */
using System.Globalization;
using System.Text;
using Code.ApiEntity;
using Code.CommonUtil;
using QEX.Engine;

namespace Code;

/// <summary>
/// GET and POST of JSON under the configured prefix; replies come as <see cref="Response{T}"/>. Every
/// callback runs on the main thread of the world that made the request.
/// </summary>
public static class HttpUtils
{
    public const int SuccessCode = 200;
    private const string JsonContentType = "application/json;charset=utf-8";

    /// <summary>
    /// Its time-out is also the length of the deadline SendAsync sets for a whole exchange, so
    /// changing it here changes both.
    /// </summary>
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };
    private static string? _urlPrefix;

    /// <summary>Computed on first use from "config/http_url" and the "-url" option, then fixed.</summary>
    public static string URLPrefix => _urlPrefix ??= ComputePrefix();

    public static void GetRequest(string url, Action<string>? callback, Action<int?, string>? fallback)
    {
        var path = HttpPrefixRules.Path(url);
        // Taken before the task starts, while the calling world is still the current one; the pool
        // thread must not look it up itself.
        var dispatcher = MainThreadDispatcher.Of(EngineWorld.Current);
        var address = URLPrefix + path;
        _ = Task.Run(async () =>
        {
            var (status, body, error) = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, address)).ConfigureAwait(false);
            dispatcher.Post(() =>
            {
                // The error alone decides the outcome, not the status. SendAsync returns a body
                // whenever the error is null, which is what makes body! valid.
                if (error == null)
                {
                    callback?.Invoke(body!);
                    return;
                }
                SDebug.LogError("[HttpUtils] GET request failed: " + path + " error: " + error);
                fallback?.Invoke(status, error);
            });
        });
    }

    public static void GetJsonRequest<T>(string url, Action<T?>? callback, Action<int?, string?>? fallback)
    {
        // Used only in Unwrap's log messages; GetRequest derives the same path again from the url.
        var path = HttpPrefixRules.Path(url);
        GetRequest(url, body => Unwrap(body, callback, fallback, "Get", path), (status, error) => fallback?.Invoke(status, error));
    }

    /// <summary>Fire and forget: a failure is only logged.</summary>
    public static void PostRequest(string url, string data, Action<string>? callback) =>
        Post(url, data, callback, (_, _) => { });

    /// <summary>Text data is sent verbatim, anything else as JSON; failures of any kind reach the fallback.</summary>
    public static void PostJsonRequest<T>(string url, object? data, Action<T?>? callback, Action<int?, string?>? fallback)
    {
        var path = HttpPrefixRules.Path(url);
        // A string must already be JSON, since it is not quoted or escaped here. Null data is sent
        // as the text "null".
        var body = data as string ?? JsonHelper.ToJson(data);
        Post(url, body, text => Unwrap(text, callback, fallback, "Post", path), (status, error) => fallback?.Invoke(status, error));
    }

    private static void Post(string url, string data, Action<string>? callback, Action<int?, string> failed)
    {
        var path = HttpPrefixRules.Path(url);
        var dispatcher = MainThreadDispatcher.Of(EngineWorld.Current);
        var address = URLPrefix + path;
        // Encoded once up front; the factory below only wraps these bytes in a request.
        var bytes = Encoding.UTF8.GetBytes(data);
        _ = Task.Run(async () =>
        {
            var (status, body, error) = await SendAsync(() =>
            {
                var content = new ByteArrayContent(bytes);
                content.Headers.TryAddWithoutValidation("Content-Type", JsonContentType);
                return new HttpRequestMessage(HttpMethod.Post, address) { Content = content };
            }).ConfigureAwait(false);
            dispatcher.Post(() =>
            {
                if (error == null)
                {
                    callback?.Invoke(body!);
                    return;
                }
                SDebug.LogError("[HttpUtils] POST request failed: " + path + " error: " + error);
                failed(status, error);
            });
        });
    }

    /// <summary>Success only on a present code of 200; a body that is not a JSON reply reaches the fallback.</summary>
    private static void Unwrap<T>(string body, Action<T?>? callback, Action<int?, string?>? fallback, string method, string path)
    {
        Response<T>? response;
        // Only the parsing is inside the try, so an exception thrown by the callback is not
        // mistaken for a malformed reply.
        try
        {
            response = JsonHelper.FromJson<Response<T>>(body);
        }
        catch (Exception e)
        {
            SDebug.LogError($"{method} request {path} reply is not a JSON response: {e.Message}");
            fallback?.Invoke(null, e.Message);
            return;
        }
        // The JSON text "null" parses without an exception but yields no object, so it needs its
        // own check.
        if (response == null)
        {
            SDebug.LogError($"{method} request {path} reply is not a JSON response: null");
            fallback?.Invoke(null, "null");
            return;
        }
        // This is the code inside the envelope, not the HTTP status: a reply sent with HTTP 200
        // but holding code 500 goes to the fallback with 500 and its msg. A missing code does not
        // count as success.
        if (response.code == SuccessCode)
        {
            callback?.Invoke(response.data);
            return;
        }
        fallback?.Invoke(response.code, response.msg);
        SDebug.LogError(string.Create(CultureInfo.InvariantCulture, $"{method} request {path} error: {response.msg} code: {response.code}"));
    }

    /// <summary>
    /// Reports failures as values instead of throwing. A good reply gives (200, body, null), a
    /// missing page (404, body, "HTTP/1.1 404 Not Found"), and an exception such as a time-out or
    /// lost connection (0, null, message).
    /// </summary>
    private static async Task<(int? Status, string? Body, string? Error)> SendAsync(Func<HttpRequestMessage> build)
    {
        try
        {
            // The client's time-out ends at the headers; the body is read under the same limit.
            using var deadline = new CancellationTokenSource(Client.Timeout);
            // Built inside the try, so an address that cannot be parsed also ends up as an error
            // result.
            using var request = build();
            // Returns once the headers are in, leaving the body unread so that HttpBodyLimit does
            // the reading.
            using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var body = Encoding.UTF8.GetString(await HttpBodyLimit.ReadAsync(response.Content, deadline.Token).ConfigureAwait(false));
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode) return (status, body, string.Create(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {response.ReasonPhrase}"));
            return (status, body, null);
        }
        catch (Exception e)
        {
            return (0, null, e.Message);
        }
    }

    /// <summary>
    /// A "-url" value wins over the resource text; an option without a value leaves the resource in
    /// force. One trailing slash is dropped because request paths begin with one.
    /// </summary>
    private static string ComputePrefix()
    {
        var resource = BuiltInResources.LoadText("config/http_url");
        var hasOption = CommandlineHelper.HasArg("url");
        var option = hasOption ? CommandlineHelper.GetArg("url") : null;
        if (hasOption && option == null) SDebug.LogWarning("HttpUtils: the option -url has no value and is ignored");
        var prefix = HttpPrefixRules.Compute(resource, hasOption, option);
        SDebug.LogInfo("HttpUtils URLPrefix: " + prefix);
        return prefix;
    }

    /// <summary>Fixes the prefix as if a deployment's resource held the text; null computes it again on next use.</summary>
    internal static void UsePrefix(string? resourceText) =>
        _urlPrefix = resourceText == null ? null : HttpPrefixRules.Compute(resourceText, false, null);
}
