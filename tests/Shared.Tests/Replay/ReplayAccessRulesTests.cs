/*
 * Pins the rules that decide whether a player may watch a replay: the status policy, the version
 * check and the local download cache. The policy and version tests are pure calls with expected
 * results. The cache tests work on real files in a temporary folder, which Dispose removes after
 * each test case.
 */
using Code.ApiEntity;
using Code.Replay;
using Xunit;

namespace QEX.Shared.Tests.Replay;

public sealed class ReplayAccessRulesTests : IDisposable
{
    /// <summary>
    /// The path is unique for each test case, because xUnit builds a new instance for every one.
    /// The folder itself is not created here; a test that needs it does so.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "qex-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// The rows also fix which rule wins. DirectJoin hides the entry even when it is READY and
    /// downloaded, and a direct_join reason does the same for a Match. An incompatible version
    /// beats a finished download. Status and reason are matched without regard to case or outer
    /// spaces, and polling is asked for in the preparing row alone.
    /// </summary>
    [Theory]
    [InlineData(GameModeType.DirectJoin, "READY", null, true, true, ReplayEntryMode.Hidden, "", false)]
    [InlineData(GameModeType.Match, "UNAVAILABLE", " direct_join ", false, true, ReplayEntryMode.Hidden, "", false)]
    [InlineData(GameModeType.Match, " ready", null, true, false, ReplayEntryMode.Unavailable, "录像与当前版本不兼容，无法观看", false)]
    [InlineData(GameModeType.Match, "READY", null, true, true, ReplayEntryMode.Watch, "录像已下载", false)]
    [InlineData(GameModeType.Custom, "READY", null, false, true, ReplayEntryMode.Download, "录像已就绪", false)]
    [InlineData(GameModeType.Match, "preparing", null, false, true, ReplayEntryMode.Preparing, "录像准备中", true)]
    [InlineData(GameModeType.Match, "UNAVAILABLE", "expired", false, true, ReplayEntryMode.Unavailable, "录像已过期", false)]
    [InlineData(GameModeType.Match, "UNAVAILABLE", "GONE", false, true, ReplayEntryMode.Unavailable, "无法查看录像", false)]
    [InlineData(GameModeType.Match, "UNAVAILABLE", null, false, true, ReplayEntryMode.Unavailable, "无法查看录像", false)]
    [InlineData(GameModeType.Match, null, null, false, true, ReplayEntryMode.Unavailable, "录像不可用", false)]
    [InlineData(GameModeType.Match, "DELETED", null, false, true, ReplayEntryMode.Unavailable, "录像不可用", false)]
    public void The_status_policy_maps_every_status(GameModeType type, string? status, string? reason, bool downloaded, bool compatible,
        ReplayEntryMode mode, string message, bool poll)
    {
        var entry = ReplayStatusPolicy.Resolve(type, new ReplayStatusInfo { status = status, reason = reason }, downloaded, compatible);
        Assert.Equal(new ReplayEntryState(mode, message, poll), entry);
    }

    [Fact]
    public void Without_a_status_record_the_match_is_unknown_and_every_reason_has_its_text()
    {
        // A missing record wins over downloaded and compatible, both of which are true here.
        Assert.Equal(new ReplayEntryState(ReplayEntryMode.Unavailable, "对局不存在或无权查看", false), ReplayStatusPolicy.Resolve(GameModeType.Match, null, true, true));
        // ReasonText is case-sensitive: the lower-case "timeout" at the end falls through to the
        // general text. Resolve accepted "expired" in the table above, so it normalises the reason
        // before the lookup.
        Assert.Equal(["直接加入为整局录像，客户端不可查看", "录像生成超时，无法查看", "录像已过期", "本局没有录像", "录像不可用", "对局不存在或无权查看", "无法查看录像"],
            new[] { "DIRECT_JOIN", "TIMEOUT", "EXPIRED", "NOT_RECORDED", "FAILED", "NOT_FOUND", "timeout" }.Select(ReplayStatusPolicy.ReasonText));
    }

    /// <summary>
    /// A version that cannot be read counts as compatible, so only two readable and different
    /// protocols block a replay. Missing parts are zero, which makes "2" equal to "2.0.0", and a
    /// suffix such as "-g3" is ignored. The number 99999999999 does not fit an int, so that version
    /// is unreadable.
    /// </summary>
    [Theory]
    [InlineData("1.7.1", "1.7.2", false)]
    [InlineData("1.7.1", "1.7.1-g3", true)]
    [InlineData("abc", "1.0.0", true)]
    [InlineData("  ", "9.9.9", true)]
    [InlineData("V1.7.1", "v1.7.1", true)]
    [InlineData("2", "2.0.0", true)]
    [InlineData("2", "2.1", false)]
    [InlineData("1.7.1", "99999999999.7.1", true)]
    public void Versions_are_compatible_when_their_protocol_parts_agree_or_one_cannot_be_read(string recording, string client, bool compatible) =>
        Assert.Equal(compatible, ReplayVersionCompat.IsCompatible(recording, client));

    /// <summary>
    /// Parsing stops at the first empty part, so "1..4" gives 1.0.0 and the 4 is not used. A fourth
    /// part is ignored. 2147483648 is one more than int.MaxValue and makes the whole parse fail.
    /// </summary>
    [Theory]
    [InlineData("v1.7.1-g3", true, 1, 7, 1)]
    [InlineData("2", true, 2, 0, 0)]
    [InlineData("1.", true, 1, 0, 0)]
    [InlineData("1..4", true, 1, 0, 0)]
    [InlineData("1.2.3.4", true, 1, 2, 3)]
    [InlineData("release", false, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0)]
    [InlineData("1.2147483648", false, 1, 0, 0)]
    public void The_protocol_is_read_from_the_first_digit(string version, bool ok, int major, int minor, int patch)
    {
        Assert.Equal(ok, ReplayVersionCompat.TryParseProtocol(version, out var a, out var b, out var c));
        // After a failed parse the out values are left unchecked, so the numbers in the false rows
        // assert nothing.
        if (ok) Assert.Equal((major, minor, patch), (a, b, c));
    }

    [Fact]
    public void Twelve_cached_replays_prune_to_ten_taking_the_oldest_with_their_side_files()
    {
        Directory.CreateDirectory(_folder);
        var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var i = 0; i < 12; i++)
        {
            var id = "m" + i;
            File.WriteAllBytes(ReplayLocalCache.ReplayPath(_folder, id), [1]);
            ReplayLocalCache.MarkDownloaded(_folder, id, "ab");
            // Set after the file is written, since writing would stamp it with the current time.
            // Replay m5 is dated ten minutes before the start and so is older than m0; pruning by
            // name or creation order would pick other files.
            File.SetLastWriteTimeUtc(ReplayLocalCache.ReplayPath(_folder, id), start.AddMinutes(i == 5 ? -10 : i));
        }
        // Neither the text file nor the replay in the subfolder may be counted or deleted,
        // although the latter is a year older than the rest.
        File.WriteAllText(Path.Combine(_folder, "notes.txt"), "keep");
        Directory.CreateDirectory(Path.Combine(_folder, "sub"));
        File.WriteAllBytes(Path.Combine(_folder, "sub", "old.qexr.gz"), [1]);
        File.SetLastWriteTimeUtc(Path.Combine(_folder, "sub", "old.qexr.gz"), start.AddYears(-1));

        // Twelve replays less the limit of ten leaves two to delete, m5 and then m0.
        Assert.Equal(2, ReplayLocalCache.PruneOldestDownloads(_folder, ReplayLocalCache.MaxDownloadedReplays));

        foreach (var gone in new[] { "m5", "m0" })
        {
            Assert.False(File.Exists(ReplayLocalCache.ReplayPath(_folder, gone)));
            Assert.False(File.Exists(ReplayLocalCache.ChecksumPath(_folder, gone)));
        }
        // The stored "ab" matches "AB", so checksums are compared without regard to case.
        Assert.True(ReplayLocalCache.IsDownloaded(_folder, "m1", "AB"));
        Assert.True(File.Exists(Path.Combine(_folder, "notes.txt")));
        Assert.True(File.Exists(Path.Combine(_folder, "sub", "old.qexr.gz")));
        Assert.Equal(0, ReplayLocalCache.PruneOldestDownloads(_folder, 10));
        // A missing folder and an empty path both answer 0 instead of throwing, even with a limit
        // of zero.
        Assert.Equal(0, ReplayLocalCache.PruneOldestDownloads(Path.Combine(_folder, "missing"), 0));
        Assert.Equal(0, ReplayLocalCache.PruneOldestDownloads("", 0));
    }

    [Fact]
    public void A_download_counts_when_its_side_file_matches_the_expected_checksum()
    {
        // The id holds a space and a slash, so it can only become a file name after Sanitize has
        // replaced both.
        const string id = "a b/c";
        Assert.Equal("a_b_c", ReplayLocalCache.Sanitize(id));
        Assert.Equal("match", ReplayLocalCache.Sanitize(""));
        Assert.False(ReplayLocalCache.IsDownloaded(_folder, id, ""));

        Directory.CreateDirectory(_folder);
        File.WriteAllBytes(ReplayLocalCache.ReplayPath(_folder, id), [1]);
        // With no expected checksum the replay file is enough. Once one is expected, a missing
        // side file means not downloaded.
        Assert.True(ReplayLocalCache.IsDownloaded(_folder, id, null));
        Assert.False(ReplayLocalCache.IsDownloaded(_folder, id, "abc"));

        // The line break in the file and the spaces around the expected value are both trimmed
        // before comparing.
        File.WriteAllText(ReplayLocalCache.ChecksumPath(_folder, id), "9f3a\n");
        Assert.True(ReplayLocalCache.IsDownloaded(_folder, id, " 9F3A "));
        Assert.False(ReplayLocalCache.IsDownloaded(_folder, id, "9f3b"));

        // A null checksum still replaces the old side file, leaving it empty.
        ReplayLocalCache.MarkDownloaded(_folder, id, null);
        Assert.Equal("", File.ReadAllText(ReplayLocalCache.ChecksumPath(_folder, id)));
        ReplayLocalCache.DeleteReplayFile(_folder, id);
        // DeleteReplayFile removed the side file too, or one file would remain.
        Assert.Empty(Directory.GetFiles(_folder));
        // Nothing is left to delete, and the call must still return without an exception.
        ReplayLocalCache.Delete(_folder, id);
    }
}
