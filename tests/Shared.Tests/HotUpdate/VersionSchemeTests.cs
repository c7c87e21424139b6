/*
 * Covers the version rules of the hot-update code: parsing and ordering, the gates that compare
 * client with server, the dated package versions and the stored server version. A protocol version
 * is three numbers, and a content version adds a c or g sequence to it. The gameplay gate takes
 * raw text and copes with blank or unreadable input, while the content gate takes parsed values.
 * Only the stored server version is static state, so the test that sets it must reset it.
 */
using Code.HotUpdate;
using Xunit;

namespace QEX.Shared.Tests.HotUpdate;

public class VersionSchemeTests
{
    [Theory]
    [InlineData("1.7.1", "1.7.1")]
    [InlineData("ver1.7.1", "1.7.1")]
    [InlineData("1.7.1-c6", "1.7.1")]
    [InlineData("1.7.1.9", "1.7.1")]
    [InlineData("1.10.0", "1.10.0")]
    [InlineData("1.7", null)]
    [InlineData("1.7.", null)]
    [InlineData("1..7.1", null)]
    [InlineData("1. 7.1", null)]
    [InlineData("abc", null)]
    [InlineData("   ", null)]
    [InlineData(null, null)]
    [InlineData("1.7.99999999999", null)]
    public void ProtocolVersionParsing(string? text, string? expected)
    {
        Assert.Equal(expected != null, ProtocolVersion.TryParse(text, out var v));
        // A failed TryParse leaves a value that prints as 0.0.0, so callers must go by the
        // returned bool.
        Assert.Equal(expected ?? "0.0.0", v.ToString());
        if (expected == null)
            Assert.Equal("无法解析协议版本: " + (text ?? "null"), Assert.Throws<FormatException>(() => ProtocolVersion.Parse(text)).Message);
    }

    /// <summary>
    /// This parse is stricter than the protocol one: beyond outer spaces, the whole text must
    /// match. A ver prefix, leading zeros as in 1.07.1 or c06, a capital C, a second suffix and
    /// sequence 0 all fail, and so does a sequence beyond the int range.
    /// </summary>
    [Theory]
    [InlineData("1.7.1-c6", "1.7.1", 6, ContentVersionKind.Content)]
    [InlineData("  1.7.1-g3 ", "1.7.1", 3, ContentVersionKind.Gameplay)]
    [InlineData("1.7.1-c12-g3", null, 0, null)]
    [InlineData("1.7.1-c0", null, 0, null)]
    [InlineData("1.7.1-c06", null, 0, null)]
    [InlineData("1.7.1-c", null, 0, null)]
    [InlineData("ver1.7.1-c6", null, 0, null)]
    [InlineData("1.07.1-c6", null, 0, null)]
    [InlineData("1.7.1-C6", null, 0, null)]
    [InlineData("-c6", null, 0, null)]
    [InlineData("1.7.1-c6x", null, 0, null)]
    [InlineData("1.7.1-g3-c4", null, 0, null)]
    [InlineData("1.7.1-g99999999999", null, 0, null)]
    public void ContentVersionParsing(string text, string? protocol, int sequence, ContentVersionKind? kind)
    {
        var ok = ContentVersion.TryParse(text, out var v);
        if (protocol == null)
        {
            Assert.False(ok);
            Assert.Equal("无法解析内容版本: " + text, Assert.Throws<FormatException>(() => ContentVersion.Parse(text)).Message);
            return;
        }
        Assert.True(ok);
        Assert.Equal(protocol, v.Protocol.ToString());
        Assert.Equal(sequence, v.Sequence);
        Assert.Equal(kind, v.Kind);
        Assert.Equal(text.Trim(), v.ToString());
    }

    [Fact]
    public void ConstructionRangesAndNext()
    {
        // Zero is a valid major number. Minor and patch are both wrong here, and the minor one
        // must be reported first.
        Assert.Equal("minor", Assert.Throws<ArgumentOutOfRangeException>(() => new ProtocolVersion(0, -1, -1)).ParamName);
        Assert.Equal("sequence", Assert.Throws<ArgumentOutOfRangeException>(() => new ContentVersion(new ProtocolVersion(1, 7, 1), 0)).ParamName);
        var last = new ContentVersion(new ProtocolVersion(1, 7, 1), int.MaxValue, ContentVersionKind.Gameplay);
        // The increment is checked: past int.MaxValue it throws instead of wrapping round to a
        // negative sequence.
        Assert.Throws<OverflowException>(() => last.Next());
        var g = ContentVersion.CreateGameplay(new ProtocolVersion(1, 7, 1));
        Assert.Equal("1.7.1-g2", g.Next().ToString());
        // ResetFor keeps the kind but starts the sequence over, so 1.7.1-g2 becomes 1.8.0-g1.
        Assert.Equal("1.8.0-g1", g.Next().ResetFor(new ProtocolVersion(1, 8, 0)).ToString());
        Assert.Equal("1.7.1-c1", ContentVersion.Create(new ProtocolVersion(1, 7, 1)).ToString());
    }

    [Fact]
    public void OrderingIsNumericThenKindThenSequence()
    {
        Assert.True(ProtocolVersion.Parse("1.7.1").CompareTo(ProtocolVersion.Parse("1.8.0")) < 0);
        // Parts compare as numbers; as text, 1.10.0 would sort before 1.9.0.
        Assert.True(ProtocolVersion.Parse("1.10.0").CompareTo(ProtocolVersion.Parse("1.9.0")) > 0);
        // Kind is compared before sequence, so c9 comes before g1.
        Assert.True(ContentVersion.Parse("1.7.1-c9").CompareTo(ContentVersion.Parse("1.7.1-g1")) < 0);
        Assert.True(ProtocolVersion.AreCompatible("1.7.1", "ver1.7.1-beta"));
        Assert.False(ProtocolVersion.AreCompatible("1.7.1", "1.7.2"));
        // Two equal texts are still incompatible when neither can be parsed.
        Assert.False(ProtocolVersion.AreCompatible("1.7", "1.7"));
    }

    /// <summary>
    /// With the server at g3, a lower sequence means the client is behind and a higher one that the
    /// server is. Another protocol gives Unknown in either direction, even for 1.7.0-g9, and so
    /// does the c kind. A blank client counts as outdated, not as unknown.
    /// </summary>
    [Theory]
    [InlineData("1.7.1-g2", GameplayVersionStatus.ClientOutdated)]
    [InlineData("1.7.1-g3", GameplayVersionStatus.Compatible)]
    [InlineData(" 1.7.1-g3 ", GameplayVersionStatus.Compatible)]
    [InlineData("1.7.1-g4", GameplayVersionStatus.ServerOutdated)]
    [InlineData("1.7.1-c3", GameplayVersionStatus.Unknown)]
    [InlineData("1.7.2-g3", GameplayVersionStatus.Unknown)]
    [InlineData("1.7.0-g9", GameplayVersionStatus.Unknown)]
    [InlineData("abc", GameplayVersionStatus.Unknown)]
    [InlineData("", GameplayVersionStatus.ClientOutdated)]
    [InlineData(null, GameplayVersionStatus.ClientOutdated)]
    public void GameplayGateAroundTheCompiledVersion(string? client, GameplayVersionStatus expected) =>
        Assert.Equal(expected, GameplayVersionGate.Evaluate(client, "1.7.1-g3"));

    [Fact]
    public void GameplayGateBlankSidesAndTexts()
    {
        Assert.Equal(GameplayVersionStatus.Compatible, GameplayVersionGate.Evaluate("", " "));
        // Blank sides are settled before parsing: with no server version even unreadable client
        // text gives ServerOutdated, and two blanks are compatible.
        Assert.Equal(GameplayVersionStatus.ServerOutdated, GameplayVersionGate.Evaluate("garbage", null));
        Assert.Equal("客户端游戏内容不是最新版本，请更新后进入对局", GameplayVersionGate.Describe(GameplayVersionStatus.ClientOutdated));
        Assert.Equal("服务器游戏内容版本较旧，请稍后再试", GameplayVersionGate.Describe(GameplayVersionStatus.ServerOutdated));
        Assert.Equal("客户端与服务器游戏内容版本不一致，请更新客户端", GameplayVersionGate.Describe(GameplayVersionStatus.Unknown));
        Assert.Equal("", GameplayVersionGate.Describe(GameplayVersionStatus.Compatible));
        // A value outside the enum gets an empty text and no exception.
        Assert.Equal("", GameplayVersionGate.Describe((GameplayVersionStatus)7));
    }

    [Fact]
    public void ContentGateIgnoresKinds()
    {
        // Unlike the gameplay gate, this one compares just protocol and sequence, so c6 and g6
        // match.
        Assert.Equal(ContentVersionStatus.Compatible, ContentVersionGate.Evaluate(ContentVersion.Parse("1.7.1-c6"), ContentVersion.Parse("1.7.1-g6")));
        Assert.Equal(ContentVersionStatus.ClientOutdated, ContentVersionGate.Evaluate(ContentVersion.Parse("1.7.1-c5"), ContentVersion.Parse("1.7.1-c6")));
        Assert.Equal(ContentVersionStatus.ProtocolMismatch, ContentVersionGate.Evaluate(ContentVersion.Parse("1.7.2-c6"), ContentVersion.Parse("1.7.1-c6")));
        Assert.Equal("客户端与服务器版本不匹配，请更新客户端", ContentVersionGate.Describe(ContentVersionStatus.ProtocolMismatch));
    }

    /// <summary>
    /// The newline row rules out a pattern ending in $, which in .NET also matches before a final
    /// newline. The row with Arabic-Indic digits rules out a plain \d, which accepts Unicode
    /// digits.
    /// </summary>
    [Theory]
    [InlineData("2024-05-01-3", true)]
    [InlineData("2024-05-01-12", true)]
    [InlineData("2024-5-01-3", false)]
    [InlineData("2024-05-01", false)]
    [InlineData("2024-05-01-3a", false)]
    [InlineData("2024-05-01-3\n", false)]
    [InlineData("٢٠٢٤-05-01-3", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PackageVersionPattern(string? version, bool valid) => Assert.Equal(valid, BundleReleaseService.IsValidVersion(version));

    [Fact]
    public void ListVersionsNewestFirst()
    {
        // The random name keeps runs that share the temp folder apart.
        var dir = Path.Combine(Path.GetTempPath(), "qex-versions-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var name in new[] { "2024-05-01-2", "2024-05-01-10", "2024-04-30-7", "tmp" }) Directory.CreateDirectory(Path.Combine(dir, name));
            // The trailing number sorts as a number, so 10 comes ahead of 2, and tmp is skipped
            // because it is not a valid version. A missing folder gives an empty list.
            Assert.Equal(new[] { "2024-05-01-10", "2024-05-01-2", "2024-04-30-7" }, BundleReleaseService.ListVersions(dir));
            Assert.Empty(BundleReleaseService.ListVersions(Path.Combine(dir, "missing")));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void VersionStateNormalizesBlankOnly()
    {
        try
        {
            // A blank value falls back to 1.7.1-g3, but other text is kept even when it can't be
            // parsed, and the gate then answers Unknown.
            GameplayVersionState.SetServer("  ");
            Assert.Equal("1.7.1-g3", GameplayVersionState.Server);
            GameplayVersionState.SetServer("abc");
            Assert.Equal("abc", GameplayVersionState.Server);
            Assert.Equal(GameplayVersionStatus.Unknown, GameplayVersionGate.Evaluate("1.7.1-g3", GameplayVersionState.Server));
        }
        finally
        {
            // Runs even after a failed assertion, so that "abc" does not stay behind for other
            // tests.
            GameplayVersionState.Reset();
        }
    }
}
