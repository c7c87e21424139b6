/*
 * Runs HttpUtils and AnnouncementApi against a local HTTP backend and checks the URL prefix, the
 * callbacks for success and failure, and what the backend received. The prefix is static state, so
 * the constructor points it at this test's backend and Dispose clears it again. A request is
 * started while the harness world is current; PumpUntil then runs until a callback has filled a
 * local variable or a log line has appeared, and only then are results asserted.
 */
using Code;
using Code.ApiEntity;
using Code.HttpApi;
using QEX.DevBackend;
using QEX.Engine;
using Xunit;

namespace QEX.Shared.Tests.Backend;

/// <summary>
/// Classes in the same xunit collection do not run in parallel with each other, which matters here
/// because the prefix and the resource root are shared by the whole process.
/// </summary>
[Collection(QEX.Shared.Tests.CommonUtil.CommandLineCollection.Name)]
public sealed class HttpUtilsTests : IDisposable
{
    private readonly BackendHarness _h = new(createClient: false);

    public HttpUtilsTests() => HttpUtils.UsePrefix(_h.Server.HttpAddress + "/");

    public void Dispose()
    {
        // Null drops the override, so the next use reads the prefix from the resource again.
        // Without this, later tests would keep sending to a backend that is gone.
        HttpUtils.UsePrefix(null);
        _h.Dispose();
    }

    [Theory]
    [InlineData("http://host/api/\n", false, null, "http://host/api")]
    [InlineData("  http://host  ", false, null, "http://host")]
    [InlineData("http://resource", true, "http://option//", "http://option/")]
    [InlineData("http://resource/", true, null, "http://resource")]
    [InlineData(null, false, null, "")]
    public void The_prefix_comes_from_the_resource_or_the_option_less_one_slash(string? resource, bool hasOption, string? option, string expected) =>
        Assert.Equal(expected, HttpPrefixRules.Compute(resource, hasOption, option));

    [Fact]
    public void The_prefix_is_read_from_the_built_in_resource_once()
    {
        var root = Path.Combine(Path.GetTempPath(), "qex-resources-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "config"));
        // The slash and the line break are there to be stripped; the expected prefix is the bare
        // address.
        File.WriteAllText(Path.Combine(root, "config", "http_url.txt"), _h.Server.HttpAddress + "/\r\n");
        var previous = BuiltInResources.RootPath;
        try
        {
            BuiltInResources.RootPath = root;
            // Clears the prefix set by the constructor, so that the next read of URLPrefix has to
            // load the file.
            HttpUtils.UsePrefix(null);
            Assert.Equal(_h.Server.HttpAddress, HttpUtils.URLPrefix);
            Assert.True(_h.Log.Has("HttpUtils URLPrefix: " + _h.Server.HttpAddress));
            // With the file gone, the same answer can only come from the value kept by the first
            // read.
            File.Delete(Path.Combine(root, "config", "http_url.txt"));
            Assert.Equal(_h.Server.HttpAddress, HttpUtils.URLPrefix);
            Assert.Null(BuiltInResources.LoadText("../config/http_url"));
        }
        finally
        {
            // RootPath is static, so it is put back even when an assertion fails.
            BuiltInResources.RootPath = previous;
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Announcements_of_the_asked_type_arrive_on_the_main_thread()
    {
        // The two announcements differ in type, so a request that ignored the type would return
        // both and fail Assert.Single.
        _h.Server.Announcements.Add(new BackendAnnouncement(1, 2, "维护", "今晚维护"));
        _h.Server.Announcements.Add(new BackendAnnouncement(2, 3, "故障", "x"));
        List<Announcement>? got = null;
        var thread = -1;

        // The scope covers only the start of the request. The reply is delivered later, while
        // PumpUntil runs on the test's own thread, which is why the recorded thread id must match.
        using (_h.World.MakeCurrent())
            AnnouncementApi.GetAnnouncements(AnnouncementType.Warning, list => { got = list; thread = Environment.CurrentManagedThreadId; }, (_, _) => { });
        _h.PumpUntil(() => got != null, "the announcements");

        var only = Assert.Single(got!);
        Assert.Equal((1L, 2, "维护", "今晚维护"), (only!.id, only.type, only.title, only.content));
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(("GET", "/announcement/queryAvailable?type=2"), (_h.Server.HttpRequests[0].Method, _h.Server.HttpRequests[0].PathAndQuery));
    }

    /// <summary>
    /// Each row holds the HTTP status, the body, the expected code, the start of the message and a
    /// part of the log line. With HTTP 200 the code comes from the JSON body, and a body without
    /// one fails with null even though it has data. An HTTP error reports its status as the code,
    /// and a body that is not JSON reports null.
    /// </summary>
    public static TheoryData<int, string, int?, string, string> GetFailures() => new()
    {
        { 200, """{"code":500,"msg":"boom"}""", 500, "boom", "Get request /q error: boom code: 500" },
        { 200, """{"msg":"no code","data":1}""", null, "no code", "Get request /q error: no code code: " },
        { 500, "server down", 500, "HTTP/1.1 500", "[HttpUtils] GET request failed: /q error: HTTP/1.1 500" },
        { 404, "", 404, "HTTP/1.1 404", "/q error: HTTP/1.1 404" },
        { 200, "<html>not json</html>", null, "", "Get request /q reply is not a JSON response" },
    };

    [Theory]
    [MemberData(nameof(GetFailures))]
    public void A_failed_get_reaches_the_fallback_and_never_the_callback(int status, string body, int? code, string message, string logged)
    {
        _h.Server.SetHttpResponse("/q", new ScriptedHttpResponse(status, body));
        var called = false;
        (int? Code, string? Message)? failure = null;

        // The path has no leading slash, yet the request must reach "/q".
        using (_h.World.MakeCurrent())
            HttpUtils.GetJsonRequest<int>("q", _ => called = true, (c, m) => failure = (c, m));
        _h.PumpUntil(() => failure != null, "the fallback");

        Assert.False(called);
        Assert.Equal(code, failure!.Value.Code);
        // Only the start is compared, so the row with an empty message accepts any text.
        Assert.StartsWith(message, failure.Value.Message);
        Assert.True(_h.Log.Has(logged, LogLevel.Error));
    }

    [Fact]
    public void A_reply_body_above_16_MB_is_refused_as_the_release_manifest_is()
    {
        // One character over the limit: 16 * 1024 * 1024 + 1 = 16777217 bytes, as each 'x' is one
        // byte.
        _h.Server.SetHttpResponse("/big", new ScriptedHttpResponse(200, new string('x', 16 * 1024 * 1024 + 1)));
        var called = false;
        string? error = null;

        using (_h.World.MakeCurrent())
            HttpUtils.GetRequest("/big", _ => called = true, (_, e) => error = e);
        // Waiting for either callback lets a wrongly accepted body fail at the assertion below and
        // not by running out of time.
        _h.PumpUntil(() => error != null || called, "the answer");

        Assert.False(called);
        Assert.Equal("Response is larger than 16 MB", error);
    }

    [Fact]
    public void A_get_to_nowhere_reports_status_zero()
    {
        HttpUtils.UsePrefix("http://127.0.0.1:1");
        // Starts at -1 because both 0 and null are values a fallback can report, so neither could
        // show that it has not run yet.
        int? status = -1;
        using (_h.World.MakeCurrent())
            HttpUtils.GetRequest("/x", _ => { }, (c, _) => status = c);
        _h.PumpUntil(() => status != -1, "the fallback");
        Assert.Equal(0, status);
    }

    [Fact]
    public void Posts_send_text_verbatim_and_records_as_json_with_the_json_content_type()
    {
        _h.Server.SetHttpResponse("/p", new ScriptedHttpResponse(200, """{"code":200,"msg":"ok","data":{"caseCoin":3}}"""));
        var results = new List<CurrencyBalanceInfo?>();
        string? plain = null;

        using (_h.World.MakeCurrent())
        {
            // A string is sent as it stands, without JSON quotes, while an object is serialized.
            // The plain post takes a path without a leading slash and hands over the reply body as
            // text.
            HttpUtils.PostJsonRequest<CurrencyBalanceInfo>("/p", "abc", results.Add, null);
            HttpUtils.PostJsonRequest<CurrencyBalanceInfo>("/p", new Code.Entity.AuthInfo { realName = "张三" }, results.Add, null);
            HttpUtils.PostRequest("p", "raw", body => plain = body);
        }
        _h.PumpUntil(() => results.Count == 2 && plain != null, "the replies");

        Assert.Equal([3, 3], results.Select(r => r!.caseCoin));
        // The three requests may arrive in any order, so the bodies are sorted by character code:
        // 'a', then 'r', then '{'.
        var bodies = _h.Server.HttpRequests.Select(r => r.Body).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["abc", "raw", """{"realName":"张三"}"""], bodies);
        Assert.All(_h.Server.HttpRequests, r => Assert.Equal(("POST", "application/json;charset=utf-8"), (r.Method, r.ContentType)));
    }

    [Fact]
    public void A_failed_post_reaches_the_json_fallback_and_a_plain_post_only_logs()
    {
        _h.Server.SetHttpResponse("/bad", new ScriptedHttpResponse(503, "busy"));
        _h.Server.SetHttpResponse("/html", new ScriptedHttpResponse(200, "<html/>"));
        var failures = new List<int?>();
        var plainCalled = false;

        using (_h.World.MakeCurrent())
        {
            // A null body is sent as the JSON text "null", which the last assertion looks for.
            HttpUtils.PostJsonRequest<int>("/bad", null, _ => { }, (c, _) => failures.Add(c));
            HttpUtils.PostJsonRequest<int>("/html", null, _ => { }, (c, _) => failures.Add(c));
            HttpUtils.PostRequest("/bad", "x", _ => plainCalled = true);
        }
        // The plain post has no fallback to wait for, so its failure shows only in the log. Two
        // lines are expected for /bad: one from the JSON post and one from the plain post.
        _h.PumpUntil(() => failures.Count == 2 && _h.Log.Count("[HttpUtils] POST request failed: /bad") == 2, "the failures");

        // Sorting puts null first: it belongs to the HTML reply, which has no code, and 503 is the
        // HTTP status.
        Assert.Equal([null, 503], failures.Order());
        Assert.False(plainCalled);
        Assert.Contains(_h.Server.HttpRequests, r => r.Body == "null");
    }
}
