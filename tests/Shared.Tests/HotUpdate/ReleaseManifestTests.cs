/*
 * Pins down how the hot-update JSON documents are read, checked and written: the release manifest,
 * the remote boot config and the AOT metadata list, plus the turning of local paths into URLs. The
 * release and AOT parsers throw FormatException with a fixed message, whereas the boot config
 * parser answers bad input with a disabled config. The round-trip tests feed written JSON back to
 * the matching parser, so writer and parser must change together.
 */
using Code.HotUpdate;
using Xunit;

namespace QEX.Shared.Tests.HotUpdate;

public class ReleaseManifestTests
{
    /// <summary>
    /// The arguments go into the text raw, so a caller supplies the JSON quotes itself, and
    /// packages must start with a comma because it lands just before the closing brace.
    /// </summary>
    private static string Release(string protocol, string gameplay, string packages = "") =>
        "{\"protocolVersion\":" + protocol + ",\"gameplayVersion\":" + gameplay + packages + "}";

    /// <summary>
    /// The literal null is valid JSON yet counts as empty, while a repeated key counts as invalid
    /// JSON instead of the last value winning. 1.7.1-c6 is a well-formed content version, but the
    /// gameplay field takes only the g kind. The protocol inside gameplayVersion must also equal
    /// protocolVersion, so 1.7.2-g3 beside 1.7.1 is refused.
    /// </summary>
    [Theory]
    [InlineData(null, "release.json 为空")]
    [InlineData("  ", "release.json 为空")]
    [InlineData("{oops", "release.json JSON 无效: ")]
    [InlineData("null", "release.json 为空")]
    [InlineData("{\"protocolVersion\":\"1.7.1\",\"protocolVersion\":\"1.8.0\",\"gameplayVersion\":\"1.7.1-g3\"}", "release.json JSON 无效: ")]
    [InlineData("{\"gameplayVersion\":\"1.7.1-g3\"}", "protocolVersion 无效: null")]
    [InlineData("{\"protocolVersion\":\"1.7\",\"gameplayVersion\":\"1.7.1-g3\"}", "protocolVersion 无效: 1.7")]
    [InlineData("{\"protocolVersion\":\"1.7.1\"}", "gameplayVersion 无效: null")]
    [InlineData("{\"protocolVersion\":\"1.7.1\",\"gameplayVersion\":\"1.7.1-c6\"}", "gameplayVersion 无效: 1.7.1-c6")]
    [InlineData("{\"protocolVersion\":\"1.7.1\",\"gameplayVersion\":\"1.7.2-g3\"}", "gameplayVersion 协议 1.7.2 与 protocolVersion 1.7.1 不一致")]
    [InlineData("{\"protocolVersion\":\"1.7.1\",\"gameplayVersion\":\"1.7.1-g3\",\"packages\":{\" \":{\"version\":\"2024-05-01-1\"}}}", "packages 含空项")]
    [InlineData("{\"protocolVersion\":\"1.7.1\",\"gameplayVersion\":\"1.7.1-g3\",\"packages\":{\"ServerPackage\":null}}", "packages 含空项")]
    [InlineData("{\"protocolVersion\":\"1.7.1\",\"gameplayVersion\":\"1.7.1-g3\",\"packages\":{\"ServerPackage\":{}}}", "ServerPackage 的 version 无效: ")]
    [InlineData("{\"protocolVersion\":\"1.7.1\",\"gameplayVersion\":\"1.7.1-g3\",\"packages\":{\"ClientPackage\":{\"version\":\"2024-5-1\"}}}", "ClientPackage 的 version 无效: 2024-5-1")]
    public void ReleaseErrorsInOrder(string? json, string message)
    {
        var e = Assert.Throws<FormatException>(() => HotUpdateRelease.Parse(json));
        // The invalid JSON rows end in the JSON parser's own wording, so just the prefix is
        // compared and the cause must survive as InnerException. The ServerPackage row also ends
        // in a colon and a space but lacks the word JSON, so it is compared in full: a missing
        // version prints as nothing.
        if (message.EndsWith(": ", StringComparison.Ordinal) && message.Contains("JSON", StringComparison.Ordinal))
        {
            Assert.StartsWith(message, e.Message);
            Assert.NotNull(e.InnerException);
        }
        else Assert.Equal(message, e.Message);
        // TryParse must give the same text that Parse throws, and a null release with it, so
        // callers can switch between the two without losing the reason.
        Assert.False(HotUpdateRelease.TryParse(json, out var release, out var error));
        Assert.Null(release);
        Assert.Equal(e.Message, error);
    }

    [Fact]
    public void ReleaseToleratesProtocolPrefixAndMissingPackages()
    {
        // The ver prefix is dropped on reading, so the protocol prints as 1.7.1 and equals one
        // built from numbers. With packages and publishedAt left out, lookups answer false or an
        // empty string, and a null package name is answered with false as well.
        var release = HotUpdateRelease.Parse(Release("\"ver1.7.1\"", "\"1.7.1-g3\""));
        Assert.Equal("1.7.1", release.Protocol.ToString());
        Assert.False(release.HasPackage(HotUpdatePackages.Client));
        Assert.Equal("", release.GetVersion(HotUpdatePackages.Client));
        Assert.Equal("", release.PublishedAt);
        Assert.True(release.IsProtocolCompatible(new ProtocolVersion(1, 7, 1)));
        Assert.False(release.HasPackage(null));
    }

    [Fact]
    public void CreateWriteParseRoundTrip()
    {
        var protocol = new ProtocolVersion(1, 7, 1);
        var created = HotUpdateRelease.Create(protocol, ContentVersion.Parse("1.7.1-g3"), "2024-05-01-3", "2024-05-02-1", "2024-05-02 10:00 发布");
        var json = created.ToJson();
        Assert.Contains("\n", json);
        // Property order is part of the written format, and it is checked by position in the text:
        // protocolVersion before gameplayVersion, packages before publishedAt.
        Assert.True(json.IndexOf("protocolVersion", StringComparison.Ordinal) < json.IndexOf("gameplayVersion", StringComparison.Ordinal));
        Assert.True(json.IndexOf("packages", StringComparison.Ordinal) < json.IndexOf("publishedAt", StringComparison.Ordinal));

        var parsed = HotUpdateRelease.Parse(json);
        Assert.Equal(protocol, parsed.Protocol);
        Assert.Equal(created.Gameplay, parsed.Gameplay);
        Assert.Equal("2024-05-02 10:00 发布", parsed.PublishedAt);
        Assert.Equal(new[] { "ClientPackage", "ServerPackage" }, parsed.Packages.Keys);
        Assert.Equal("2024-05-01-3", parsed.GetVersion("ClientPackage"));
        // Create was given no client content version here, yet the client package reads back as
        // 1.7.1-c6, so this overload supplies one itself. If that supplied version changes, this
        // expectation has to change with it. The server package takes the gameplay version that
        // was passed in.
        Assert.Equal("1.7.1-c6", parsed.GetContentVersion("ClientPackage"));
        Assert.Equal("2024-05-02-1", parsed.GetVersion("ServerPackage"));
        Assert.Equal("1.7.1-g3", parsed.GetContentVersion("ServerPackage"));
        // Writing the parsed release again must reproduce the text character for character, so a
        // read neither drops nor reorders anything in it.
        Assert.Equal(json, parsed.ToJson());

        // The server-only form lists no client package, and it accepts null for the publish text.
        var server = HotUpdateRelease.CreateServer(protocol, ContentVersion.Parse("1.7.1-g3"), "2024-05-02-1", null);
        Assert.Equal(new[] { "ServerPackage" }, HotUpdateRelease.Parse(server.ToJson()).Packages.Keys);
    }

    [Fact]
    public void CreateChecksInOrder()
    {
        var p = new ProtocolVersion(1, 7, 1);
        // Assert.Throws wants the exact type, so a derived ArgumentNullException would fail.
        // Comparing the whole message also shows that these errors carry no parameter name, since
        // ArgumentException would append it to Message.
        string Fail(Action a) => Assert.Throws<ArgumentException>(a).Message;
        // 1.7.2-c1 breaks two rules, the protocol and the kind, and the protocol message must come
        // first. The next row has the right protocol, so the kind message shows.
        Assert.Equal("gameplayVersion 协议 1.7.2 与 1.7.1 不一致", Fail(() => HotUpdateRelease.Create(p, ContentVersion.Parse("1.7.2-c1"), "2024-05-01-1", "2024-05-01-1", "")));
        Assert.Equal("gameplayVersion 必须是 gN: 1.7.1-c1", Fail(() => HotUpdateRelease.Create(p, ContentVersion.Parse("1.7.1-c1"), "2024-05-01-1", "2024-05-01-1", "")));
        Assert.Equal("clientVersion 必须是 cN: 1.7.1-g2", Fail(() => HotUpdateRelease.Create(p, ContentVersion.Parse("1.7.1-g3"), ContentVersion.Parse("1.7.1-g2"), "2024-05-01-1", "2024-05-01-1", "")));
        Assert.Equal("clientVersion 协议 1.7.0 与 1.7.1 不一致", Fail(() => HotUpdateRelease.Create(p, ContentVersion.Parse("1.7.1-g3"), ContentVersion.Parse("1.7.0-c2"), "2024-05-01-1", "2024-05-01-1", "")));
        var e = Assert.Throws<ArgumentException>(() => HotUpdateRelease.Create(p, ContentVersion.Parse("1.7.1-g3"), "bad", "2024-05-01-1", ""));
        // This error does name a parameter, which the runtime appends to Message, so just the
        // start of the text is compared.
        Assert.Equal("version", e.ParamName);
        Assert.StartsWith("ClientPackage 版本无效: bad", e.Message);
    }

    /// <summary>
    /// A channel entry with text in it wins, trimmed and without its trailing slashes; a missing or
    /// blank entry gives way to baseUrl. The flag must be a JSON true, so the string "true" leaves
    /// the config off. Plain http, ftp and relative addresses are refused, and so is a rooted path,
    /// which .NET on Unix can take for an absolute file URI. A refused document reads as Test with
    /// an empty address, even where it names prod.
    /// </summary>
    [Theory]
    [InlineData("{\"enabled\":true,\"channel\":\"RELEASE\",\"channels\":{\"prod\":\" https://cdn.example.com/qex// \"}}", true, ReleaseChannel.Prod, "https://cdn.example.com/qex")]
    [InlineData("{\"enabled\":true,\"channel\":\"test\",\"channels\":{},\"baseUrl\":\"https://t.example.com\"}", true, ReleaseChannel.Test, "https://t.example.com")]
    [InlineData("{\"enabled\":true,\"channel\":\"prod\",\"channels\":{\"prod\":\"  \"},\"baseUrl\":\"https://b.example.com/\"}", true, ReleaseChannel.Prod, "https://b.example.com")]
    [InlineData("{\"channel\":\"prod\",\"baseUrl\":\"https://b.example.com\"}", false, ReleaseChannel.Test, "")]
    [InlineData("{\"enabled\":\"true\",\"baseUrl\":\"https://b.example.com\"}", false, ReleaseChannel.Test, "")]
    [InlineData("{\"enabled\":true,\"baseUrl\":\"http://b.example.com\"}", false, ReleaseChannel.Test, "")]
    [InlineData("{\"enabled\":true,\"baseUrl\":\"ftp://b.example.com\"}", false, ReleaseChannel.Test, "")]
    [InlineData("{\"enabled\":true,\"baseUrl\":\"cdn/qex\"}", false, ReleaseChannel.Test, "")]
    [InlineData("{\"enabled\":true,\"baseUrl\":\"/srv/qex\"}", false, ReleaseChannel.Test, "")]
    [InlineData("{\"enabled\":true,\"channels\":[1],\"baseUrl\":\"https://b.example.com\"}", false, ReleaseChannel.Test, "")]
    [InlineData("[true]", false, ReleaseChannel.Test, "")]
    [InlineData("{not json", false, ReleaseChannel.Test, "")]
    [InlineData("{\"enabled\":true,\"baseUrl\":\"https://a.example.com\",\"baseUrl\":\"https://b.example.com\"}", false, ReleaseChannel.Test, "")]
    [InlineData("", false, ReleaseChannel.Test, "")]
    public void RemoteConfigParsing(string json, bool enabled, ReleaseChannel channel, string baseUrl)
    {
        var config = RemoteBootConfig.Parse(json);
        Assert.Equal(enabled, config.Enabled);
        // Enabled and IsUsable agree in each row: an address that can't be used switches the
        // config off instead of leaving it enabled and broken.
        Assert.Equal(enabled, config.IsUsable);
        Assert.Equal(channel, config.Channel);
        Assert.Equal(baseUrl, config.BaseUrl);
    }

    [Fact]
    public void PackageUrlAndChannelRewrite()
    {
        var config = RemoteBootConfig.Parse("{\"enabled\":true,\"baseUrl\":\"https://b.example.com\"}");
        Assert.Equal("https://b.example.com/ServerPackage/2024-05-01-3", config.PackageUrl("ServerPackage", "2024-05-01-3"));
        Assert.Equal("packageName", Assert.Throws<ArgumentException>(() => config.PackageUrl(" ", "v")).ParamName);
        Assert.Equal("packageVersion", Assert.Throws<ArgumentException>(() => config.PackageUrl("p", "")).ParamName);

        // WithChannel edits the given document, so the unknown property keep survives the rewrite.
        // The doubled slash is gone once the result is parsed again.
        var rewritten = RemoteBootConfig.WithChannel("{\"enabled\":true,\"keep\":1,\"channels\":{\"prod\":\"https://p.example.com//\"}}", ReleaseChannel.Prod);
        var back = RemoteBootConfig.Parse(rewritten);
        Assert.Equal(ReleaseChannel.Prod, back.Channel);
        Assert.Equal("https://p.example.com", back.BaseUrl);
        Assert.Contains("\"keep\": 1", rewritten);
        // Unreadable text is replaced with a fresh document holding an empty baseUrl, but readable
        // JSON whose channels is an array throws.
        Assert.Contains("\"baseUrl\": \"\"", RemoteBootConfig.WithChannel("garbage", ReleaseChannel.Test));
        Assert.Throws<InvalidOperationException>(() => RemoteBootConfig.WithChannel("{\"channels\":[]}", ReleaseChannel.Test));
    }

    /// <summary>
    /// A null string is an empty document, but the literal null, an empty object and an empty list
    /// all count as having no entries. Paths are judged after trimming and quoted before it: the
    /// entry with two leading spaces is refused for its leading slash, and the message keeps the
    /// spaces. Parent steps, backslashes and drive letters are refused too.
    /// </summary>
    [Theory]
    [InlineData(null, "aot.json 为空")]
    [InlineData("{bad", "aot.json 无效: ")]
    [InlineData("{\"metadata\":[\"a.dll.bytes\"],\"metadata\":[\"b.dll.bytes\"]}", "aot.json 无效: ")]
    [InlineData("{\"metadata\":[\"a.dll.bytes\",\"../x.dll.bytes\"]}", "aot.json 含非法路径: ../x.dll.bytes")]
    [InlineData("{\"metadata\":[\"  /abs.dll.bytes\"]}", "aot.json 含非法路径:   /abs.dll.bytes")]
    [InlineData("{\"metadata\":[\"a\\\\b.dll.bytes\"]}", "aot.json 含非法路径: a\\b.dll.bytes")]
    [InlineData("{\"metadata\":[\"C:/x.dll.bytes\"]}", "aot.json 含非法路径: C:/x.dll.bytes")]
    [InlineData("{\"metadata\":[\"  \"]}", "aot.json 含非法路径:   ")]
    [InlineData("{\"metadata\":[]}", "aot.json 没有元数据条目")]
    [InlineData("{}", "aot.json 没有元数据条目")]
    [InlineData("null", "aot.json 没有元数据条目")]
    public void AotManifestErrors(string? json, string message)
    {
        var e = Assert.Throws<FormatException>(() => AotMetadataManifest.Parse(json));
        // Just the invalid JSON rows end in parser wording. The blank path row ends in spaces,
        // which have to match exactly.
        if (message.EndsWith("无效: ", StringComparison.Ordinal)) Assert.StartsWith(message, e.Message);
        else Assert.Equal(message, e.Message);
    }

    [Fact]
    public void AotManifestTrimsAndRoundTrips()
    {
        var manifest = AotMetadataManifest.Parse("{\"metadata\":[\" mscorlib.dll.bytes\",\"sub/System.dll.bytes\"]}");
        Assert.Equal(new[] { "mscorlib.dll.bytes", "sub/System.dll.bytes" }, manifest.Paths);
        // This writer puts everything on one line, unlike the release manifest, so the text can be
        // compared whole.
        var json = AotMetadataManifest.ToJson(manifest.Paths);
        Assert.Equal("{\"metadata\":[\"mscorlib.dll.bytes\",\"sub/System.dll.bytes\"]}", json);
        Assert.Equal(manifest.Paths, AotMetadataManifest.Parse(json).Paths);
    }

    /// <summary>
    /// Backslashes turn into slashes, and a drive path gets the third slash that a rooted path
    /// brings along itself. Text that already has a scheme, jar included, passes through unchanged,
    /// and blank input gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("C:\\Games\\QEX\\aot.json", "file:///C:/Games/QEX/aot.json")]
    [InlineData("/data/x", "file:///data/x")]
    [InlineData("https://h/x", "https://h/x")]
    [InlineData("jar:file:///a!/b", "jar:file:///a!/b")]
    [InlineData(" ", "")]
    public void LocalFileUrls(string path, string url) => Assert.Equal(url, LocalFileUrl.FromPath(path));
}
