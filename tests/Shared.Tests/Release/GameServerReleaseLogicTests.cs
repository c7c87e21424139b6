/*
 * Pins the text rules of GameServerReleaseLogic and VersionEntry: which versions are valid, how
 * command lines are built, how a host listing is parsed into labelled entries, and what a build
 * folder must and must not contain. The tests share no state, and apart from a temporary folder
 * for the ELF check they work on strings and byte arrays alone. PublishToolTests expects the same
 * command lines and labels from the whole tool, so a change of wording here has to be made there
 * as well.
 */
using Code.Release;
using Xunit;

namespace QEX.Shared.Tests.Release;

public class GameServerReleaseLogicTests
{
    /// <summary>
    /// Three numbers need a suffix: -s with a number above zero, optionally followed by a date, or
    /// a date and a time. So 1.7.1 alone, -s0 and a seven-digit date fail. Outer white space is
    /// trimmed first, which lets a trailing line break pass but not one followed by x.
    /// </summary>
    [Theory]
    [InlineData("1.7.1-s3", true)]
    [InlineData(" 1.7.1-s3-20250101 ", true)]
    [InlineData("1.7.1-20250101-0813", true)]
    [InlineData("1.7.1-s0", false)]
    [InlineData("1.7.1", false)]
    [InlineData("1.7.1-2025010-0813", false)]
    [InlineData("１.7.1-s3", false)]
    [InlineData("1.7.1-s3\n", true)] // the check trims first
    [InlineData("1.7.1-s3\nx", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Release_versions(string? version, bool valid) => Assert.Equal(valid, GameServerReleaseLogic.IsValidVersion(version));

    [Fact]
    public void A_trailing_line_break_never_matches_the_anchored_patterns()
    {
        // In .NET a closing $ also matches just before a final line break, so patterns ending that
        // way would accept these strings. The raw patterns are tested because IsValidVersion trims
        // and would hide the difference.
        Assert.DoesNotMatch(GameServerReleaseLogic.VersionRegex, "1.7.1-s3\n");
        Assert.DoesNotMatch(GameServerReleaseLogic.VersionTokenRegex, "1.7.1\n");
        Assert.DoesNotMatch(GameServerReleaseLogic.AutoVersionRegex, "1.7.1-20250101-0813\n");
        Assert.True(GameServerReleaseLogic.IsAutoVersion("1.7.1-20250101-0813"));
        Assert.False(GameServerReleaseLogic.IsAutoVersion("1.7.1-s3"));
    }

    [Fact]
    public void Names_and_automatic_versions()
    {
        // 08:13:59 becomes 0813, so seconds are cut rather than rounded, and month and day are
        // padded to two digits. Only the three leading numbers survive: -c6 and the leading v are
        // dropped.
        var at = new DateTime(2025, 3, 9, 8, 13, 59);
        Assert.Equal("1.7.1-20250309-0813", GameServerReleaseLogic.BuildAutoVersion("1.7.1-c6", at));
        Assert.Equal("2.0.10-20250309-0813", GameServerReleaseLogic.BuildAutoVersion("v2.0.10", at));
        // Null and a two-part version give null instead of an exception.
        Assert.Null(GameServerReleaseLogic.BuildAutoVersion(null, at));
        Assert.Null(GameServerReleaseLogic.BuildAutoVersion("1.7", at));
        Assert.Equal("qex_server_linux_1.7.1-s3.zip", GameServerReleaseLogic.BuildZipFileName(" 1.7.1-s3 "));
        Assert.Equal("C:/b/x.zip", GameServerReleaseLogic.NormalizePath(@"C:\b\x.zip"));
    }

    [Fact]
    public void Command_lines_for_valid_input()
    {
        // Backslashes become slashes, the version is trimmed, and both are quoted so that the
        // space in the path does not split it.
        Assert.Equal("gameserver publish \"C:/builds/my server.zip\" \"1.7.1-s3\"", GameServerReleaseLogic.BuildPublishArgs(@"C:\builds\my server.zip", " 1.7.1-s3 "));
        Assert.Equal("gameserver deploy \"1.7.1-s3\" --host main", GameServerReleaseLogic.BuildDeployArgs("1.7.1-s3", " MAIN "));
        Assert.Equal("gameserver stage \"1.7.1-s3\" --host support", GameServerReleaseLogic.BuildStageArgs("1.7.1-s3", "support"));
        Assert.Equal("gameserver switch \"1.7.1-s3\" --host all", GameServerReleaseLogic.BuildSwitchArgs("1.7.1-s3", "All"));
        Assert.Equal("gameserver rollback \"1.7.1-s2\"", GameServerReleaseLogic.BuildRollbackArgs("1.7.1-s2"));
        Assert.Equal("gameserver ls --all", GameServerReleaseLogic.BuildListArgs(true));
        Assert.Equal("gameserver ls", GameServerReleaseLogic.BuildListArgs(false));
    }

    /// <summary>
    /// The second row has a bad version and a bad host, and must blame the version. A null message
    /// marks the row that succeeds, because "main\n" is trimmed to main.
    /// </summary>
    [Theory]
    [InlineData("1.7.1 s3", "main", "version", "invalid version: 1.7.1 s3")]
    [InlineData("1.7.1 s3", "prod", "version", "invalid version: 1.7.1 s3")]
    [InlineData("1.7.1-s3", "prod", "host", "invalid host: prod")]
    [InlineData("1.7.1\"; rm -rf /", "main", "version", "invalid version: 1.7.1\"; rm -rf /")]
    [InlineData("$(reboot)", "main", "version", "invalid version: $(reboot)")]
    [InlineData("１.7.1", "main", "version", "invalid version: １.7.1")]
    [InlineData("1.7.1-s3", "main\n", "host", null)]
    public void Host_commands_check_the_version_before_the_host(string version, string host, string param, string? message)
    {
        if (message == null)
        {
            Assert.Equal("gameserver deploy \"1.7.1-s3\" --host main", GameServerReleaseLogic.BuildDeployArgs(version, host));
            return;
        }
        var error = Assert.Throws<ArgumentException>(() => GameServerReleaseLogic.BuildDeployArgs(version, host));
        // ArgumentException adds the parameter name to its message, so the text is cut there to
        // compare only what the logic wrote.
        Assert.Equal((param, message), (error.ParamName, error.Message[..error.Message.IndexOf(" (Parameter", StringComparison.Ordinal)]));
    }

    /// <summary>
    /// One argument is wrong in each row, so ParamName must point at that one. An empty path is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("a\"b.zip", "1.7.1-s3", "zipPath")]
    [InlineData("a\nb.zip", "1.7.1-s3", "zipPath")]
    [InlineData("a;b.zip", "1.7.1-s3", "zipPath")]
    [InlineData("$(x).zip", "1.7.1-s3", "zipPath")]
    [InlineData("", "1.7.1-s3", "zipPath")]
    [InlineData("a.zip", "1.7.1\"", "version")]
    [InlineData("a.zip", "1.7;1", "version")]
    [InlineData("a.zip", "1.7.1\r\nx", "version")]
    public void Publishing_refuses_paths_and_versions_that_could_leave_their_quotes(string zip, string version, string param) =>
        Assert.Equal(param, Assert.Throws<ArgumentException>(() => GameServerReleaseLogic.BuildPublishArgs(zip, version)).ParamName);

    [Fact]
    public void The_listing_gives_each_version_its_hosts_and_label()
    {
        // An arrow line opens a host, * marks the current version, @ one that is only published,
        // and no mark means staged. Line endings, the space after a mark and the junk line vary on
        // purpose. Version 1.7.1-s4 is only published on main but staged on support, so it counts
        // as staged on some hosts, while 1.7.1-s5 stays published only.
        var entries = GameServerReleaseLogic.ParseVersions(
            "→ main (10.0.0.1)\r\n* 1.7.1-s3\r\n  1.7.1-s2\r\n@ 1.7.1-s4\njunk line here\n\n→ support\n*1.7.1-s3\n@1.7.1-s5\n1.7.1-s4\n");

        Assert.Equal(["1.7.1-s3", "1.7.1-s2", "1.7.1-s4", "1.7.1-s5"], entries.Select(e => e.Version));
        Assert.Equal(["线上", "已预置(部分主机)", "已预置(部分主机)", "仅已发布"], entries.Select(e => e.StatusLabel));
        // The count is the number of hosts in the listing, not of those that have the version:
        // 1.7.1-s2 appears on one host and still says 2.
        Assert.All(entries, e => Assert.Equal(2, e.HostCount));
        Assert.False(entries[2].PublishedOnly);
        Assert.Empty(GameServerReleaseLogic.ParseVersions(null));
        Assert.Equal("未预置", new VersionEntry(null).StatusLabel);
    }

    [Fact]
    public void A_megabyte_listing_of_junk_yields_nothing()
    {
        // 26 characters times 40,000 gives 1,040,000, enough to make a pattern that backtracks
        // heavily show up as a very slow test.
        var junk = string.Concat(Enumerable.Repeat("not a version at all ~~~\r\n", 40_000));
        Assert.Empty(GameServerReleaseLogic.ParseVersions(junk));
    }

    [Fact]
    public void Entry_labels_and_host_counts()
    {
        var entry = new VersionEntry("v");
        // Zero still leaves a count of 1, so an entry has at least one host to be measured
        // against.
        entry.SetHostCount(0);
        Assert.Equal(1, entry.HostCount);
        entry.MarkPublished();
        Assert.Equal("仅已发布", entry.StatusLabel);
        // Being ready on a host outranks being published. The two spellings name the same host.
        entry.MarkReady("MAIN");
        entry.MarkReady("main");
        Assert.Equal(("已预置", false), (entry.StatusLabel, entry.PublishedOnly));
        entry.SetHostCount(2);
        // A null host still marks the version as current, but with two hosts expected the label
        // says only some have it.
        entry.MarkCurrent(null);
        Assert.Equal("线上(部分主机)", entry.StatusLabel);
    }

    [Fact]
    public void Build_folder_checks()
    {
        // Names are matched on the last path segment, ignoring case, slash direction and a
        // trailing slash, and null entries are skipped. That leaves QEX.dll as the only one
        // missing.
        Assert.Equal(["QEX.dll"], GameServerReleaseLogic.FindMissingArtifacts(["build/qex_server.x86_64/", @"build\QEX_SERVER_DATA\", null]));
        Assert.Equal(GameServerReleaseLogic.RequiredArtifacts, GameServerReleaseLogic.FindMissingArtifacts([]));
        Assert.False(GameServerReleaseLogic.ShouldShipFile("a/Foo_BackUpThisFolder_ButDontShipItWithYourGame/x.pdb"));
        // The marker counts in any letter case and in a directory above the file.
        Assert.False(GameServerReleaseLogic.ShouldShipFile(@"a\Bar_dONOTship\x"));
        Assert.True(GameServerReleaseLogic.ShouldShipFile("qex_server_Data/Managed/x.dll"));
        Assert.False(GameServerReleaseLogic.IsDoNotShipDirectory("  "));
        Assert.True(GameServerReleaseLogic.HasElfMagic([0x7F, (byte)'E', (byte)'L', (byte)'F', 2]));
        // Three bytes are shorter than the magic and must give false, not an index error.
        Assert.False(GameServerReleaseLogic.HasElfMagic([0x7F, (byte)'E', (byte)'L']));

        var dir = Directory.CreateTempSubdirectory("qex-elf").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(dir, "elf"), [0x7F, (byte)'E', (byte)'L', (byte)'F']);
            File.WriteAllBytes(Path.Combine(dir, "short"), [0x7F, (byte)'E']);
            Assert.True(GameServerReleaseLogic.IsElfExecutable(Path.Combine(dir, "elf")));
            Assert.False(GameServerReleaseLogic.IsElfExecutable(Path.Combine(dir, "short")));
            Assert.False(GameServerReleaseLogic.IsElfExecutable(Path.Combine(dir, "missing")));
            // A directory, like a missing file, gives false instead of throwing.
            Assert.False(GameServerReleaseLogic.IsElfExecutable(dir));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
