/*
 * Turns each SDK call into a JSON POST and brings the outcome back as an action on the world's
 * main thread. Init must run first, because it sets the store address and client id that Login and
 * StartCompliance use. RunAsync awaits the request, and the work returns the action to post, or a
 * failure handler supplies one. Login keeps its form open until an answer succeeds or the player
 * cancels, then saves the account in the cache. Compliance answers go to the single registered
 * callback, filtered by a generation counter.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Code.CommonUtil;
using QEX.Engine;

namespace StoreSdk;

/// <summary>
/// The store SDK on a desktop: the store is the service at the setting QEX_STORE_URI (https, or http on a
/// loopback address only), its login a form of its own, its cached account a user-only file in the data
/// folder. A compliance service that does not answer is reported as code 1200, the SDK's network error.
/// The in-store update only logs what it would open. Every answer is handed to the world's main thread.
/// </summary>
public sealed class DesktopTapTapSdk : ITapTapSdk
{
    public const string StoreUriVariable = "QEX_STORE_URI";
    public const int NetworkErrorCode = 1200;
    public const int NoStoreCode = 1005;
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(10);

    private readonly EngineWorld _world;
    private readonly StoreAccountCache _cache;
    private readonly Func<string?> _storeUri;
    private Uri? _store;
    private string _clientId = "";
    private Action<int, string?>? _complianceCallback;
    /// <summary>
    /// Raised by StartCompliance and ExitCompliance. A request keeps the value it started with, and
    /// Report delivers its answer only while the two still match.
    /// </summary>
    private int _complianceGeneration;
    private StoreLoginForm? _form;

    public DesktopTapTapSdk(EngineWorld world, string? dataFolder = null, Func<string?>? storeUri = null)
    {
        _world = world;
        _cache = new StoreAccountCache(dataFolder ?? Application.PersistentDataPath);
        _storeUri = storeUri ?? (() => Environment.GetEnvironmentVariable(StoreUriVariable));
    }

    /// <summary>The login form while it is shown.</summary>
    public StoreLoginForm? Form => _form != null && Component.Alive(_form) ? _form : null;

    public StoreAccountCache Cache => _cache;

    public void Init(TapTapSdkOptions options, TapTapComplianceOptions compliance, ITapTapInitCallback callback)
    {
        _clientId = options.clientId;
        // A rejected address leaves _store null, which Login and StartCompliance later take as
        // "not initialised". A refusal by the service itself leaves the address set.
        if (!TryStoreAddress(_storeUri(), out _store))
        {
            Post(() => callback.OnInitFail(NoStoreCode, "商店地址未设置或不安全 (" + StoreUriVariable + ")"));
            return;
        }
        _ = RunAsync(async () =>
        {
            var answer = await PostAsync("init", new JsonObject { ["client_id"] = options.clientId, ["client_token"] = options.clientToken }).ConfigureAwait(false);
            return answer["success"]?.GetValue<bool>() == true
                ? () => callback.OnInitSuccess()
                : () => callback.OnInitFail(Code(answer, 1002), Message(answer));
        }, e => () => callback.OnInitFail(NetworkErrorCode, e.Message));
    }

    public void GetCurrentAccount(Action<TapTapAccount?> onAccount, Action<Exception> onError)
    {
        TapTapAccount? account;
        try
        {
            // The file is read at once on the calling thread; only the answer is posted, so
            // neither callback runs before this method returns.
            account = _cache.Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Post(() => onError(e));
            return;
        }
        Post(() => onAccount(account));
    }

    public void Login(IReadOnlyList<string> scopes, Action<TapTapAccount> onAccount, Action<Exception> onError)
    {
        if (_store == null)
        {
            Post(() => onError(new TapTapException(NoStoreCode, "商店未初始化")));
            return;
        }
        // A second Login replaces the form of the first, whose callbacks are then not called by
        // this close.
        if (Form is { } open) Close(open);
        var template = BuiltInResources.Load<Prefab>(StoreLoginForm.TemplatePath);
        if (template == null)
        {
            Post(() => onError(new TapTapException(1006, "登录界面缺失")));
            return;
        }
        var form = template.Instantiate(System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, null, _world).GetComponent<StoreLoginForm>()!;
        _form = form;
        // Cancelling closes the form before reporting, so a handler that calls Login again does
        // not find the old one still open.
        form.Cancelled += () =>
        {
            Close(form);
            onError(new TapTapLoginCanceledException());
        };
        // Each press of "log in" sends a new request from the same form. The answer is parsed
        // before posting, while the form, cache and callbacks are touched only inside the returned
        // action, on the main thread.
        form.Submitted += (account, password) => _ = RunAsync(async () =>
        {
            var body = new JsonObject { ["client_id"] = _clientId, ["account"] = account, ["password"] = password, ["scopes"] = new JsonArray(scopes.Select(s => (JsonNode?)s).ToArray()) };
            var answer = await PostAsync("login", body).ConfigureAwait(false);
            // A refused login does not reach onError: the form stays open, and ShowMessage enables
            // its button again for another try.
            if (answer["success"]?.GetValue<bool>() != true) return () => form.ShowMessage(Message(answer));
            var result = ReadAccount(answer["data"]);
            return () =>
            {
                Close(form);
                if (result == null)
                {
                    onError(new TapTapException(1007, "登录结果缺少账号或令牌"));
                    return;
                }
                // Saved before the caller is told, so GetCurrentAccount already finds the account
                // when onAccount runs.
                _cache.Write(result);
                onAccount(result);
            };
        }, e => () => form.ShowMessage("网络错误，请重试"));
    }

    public void Logout()
    {
        // Moves the generation on, so a compliance answer still under way is not reported after
        // the logout.
        ExitCompliance();
        _cache.Clear();
    }

    public void RegisterComplianceCallback(Action<int, string?> callback) => _complianceCallback = callback;

    public void StartCompliance(string userId)
    {
        // If one check starts as generation 1 and another follows as 2, the answer to the first no
        // longer matches and is dropped, whichever arrives first.
        var generation = ++_complianceGeneration;
        if (_store == null)
        {
            Post(() => Report(generation, NetworkErrorCode, "商店未初始化"));
            return;
        }
        _ = RunAsync(async () =>
        {
            var answer = await PostAsync("compliance", new JsonObject { ["client_id"] = _clientId, ["user_id"] = userId }).ConfigureAwait(false);
            return () => Report(generation, Code(answer, NetworkErrorCode), null);
        }, e => () => Report(generation, NetworkErrorCode, e.Message));
    }

    /// <summary>An exited check's answer, arriving later, is dropped.</summary>
    public void ExitCompliance() => _complianceGeneration++;

    public void UpdateGame(Action onCancel) => SDebug.LogInfo("[TapTap] 桌面版无商店更新，将打开 TapTap 商店的游戏页面");

    private void Report(int generation, int code, string? extra)
    {
        // Compared when the posted action runs, not when the answer arrives, so an exit made in
        // between still suppresses it.
        if (generation == _complianceGeneration) _complianceCallback?.Invoke(code, extra);
    }

    private static TapTapAccount? ReadAccount(JsonNode? data)
    {
        try
        {
            var account = data?.Deserialize<WireAccount>(WireJson);
            // The id, kid and macKey must be non-empty and the scopes present, though an empty
            // scope list passes. tokenType and macAlgorithm may be null. Anything less gives null,
            // which Login reports as code 1007.
            if (account?.openId is not { Length: > 0 } openId || account.accessToken is not { kid.Length: > 0, macKey.Length: > 0, scopes: { } scopes } token) return null;
            return new TapTapAccount
            {
                openId = openId,
                accessToken = new TapTapAccessToken { kid = token.kid, tokenType = token.tokenType, macKey = token.macKey, macAlgorithm = token.macAlgorithm, scopeSet = new HashSet<string>(scopes) },
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static readonly JsonSerializerOptions WireJson = new() { PropertyNameCaseInsensitive = true };

    private async Task<JsonObject> PostAsync(string path, JsonObject body)
    {
        // One time limit covers both sending the request and reading the body.
        using var timeout = new CancellationTokenSource(RequestTimeout);
        using var response = await HttpTransport.Client.PostAsJsonAsync(new Uri(_store!, path), body, timeout.Token).ConfigureAwait(false);
        var bytes = await HttpBodyLimit.ReadAsync(response.Content, timeout.Token).ConfigureAwait(false);
        try
        {
            // The body decides the outcome, not the HTTP status. Valid JSON that is not an object
            // becomes an empty object, which callers read as no success and no code. Unparseable
            // text becomes a message such as "HTTP 502".
            return JsonNode.Parse(bytes) as JsonObject ?? new JsonObject();
        }
        catch (JsonException)
        {
            return new JsonObject { ["message"] = "HTTP " + ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        }
    }

    /// <summary>Runs the request off the main thread and posts what it decided; a failure (time-out, network) posts the fallback.</summary>
    private async Task RunAsync(Func<Task<Action>> work, Func<Exception, Action> failed)
    {
        Action next;
        try
        {
            next = await work().ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or InvalidDataException or IOException)
        {
            // A time-out lands here too, since it surfaces as an OperationCanceledException.
            // Exceptions of other types are not turned into the fallback.
            next = failed(e);
        }
        Post(next);
    }

    private void Post(Action action) => MainThreadDispatcher.Of(_world).Post(action);

    private void Close(StoreLoginForm form)
    {
        // The form may already have been destroyed. The field is cleared only if it still holds
        // this form, so closing an old one cannot forget a newer one.
        if (Component.Alive(form)) EngineObject.Destroy(form.GameObject);
        if (ReferenceEquals(_form, form)) _form = null;
    }

    private static bool TryStoreAddress(string? text, out Uri? uri)
    {
        uri = null;
        // The final slash matters: "login" resolved against "/store/v1/" gives "/store/v1/login",
        // while without it "v1" would be replaced. Trimming first avoids a double slash when the
        // setting ends in one.
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.TrimEnd('/') + "/store/v1/", UriKind.Absolute, out var parsed)) return false;
        var loopback = parsed.IsLoopback || IPAddress.TryParse(parsed.Host, out var ip) && IPAddress.IsLoopback(ip);
        if (parsed.Scheme != Uri.UriSchemeHttps && !(parsed.Scheme == Uri.UriSchemeHttp && loopback)) return false;
        uri = parsed;
        return true;
    }

    private static int Code(JsonObject answer, int fallback) =>
        answer["code"] is JsonValue value && value.TryGetValue<int>(out var code) ? code : fallback;

    private static string Message(JsonObject answer) =>
        answer["message"] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "商店拒绝了请求";

    /// <summary>
    /// The JSON shape of a login answer, with every part nullable so that ReadAccount can check for
    /// gaps before building the public types.
    /// </summary>
    private sealed record WireToken(string? kid, string? tokenType, string? macKey, string? macAlgorithm, string[]? scopes);

    private sealed record WireAccount(string? openId, WireToken? accessToken);
}
