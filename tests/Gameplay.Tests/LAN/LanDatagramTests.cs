/*
 * Pins down the text format of a LAN announcement: the prefix "QEX_LAN|" followed by a JSON
 * object. One sample is written and compared character by character, then the same text is read
 * back. The other tests feed hand-written text to the reader to fix what it refuses, what it
 * ignores and what it shortens.
 */
using System.Globalization;
using LAN;
using Xunit;

namespace QEX.Gameplay.Tests.LAN;

public sealed class LanDatagramTests
{
    private static LanServerInfo Sample() => new()
    {
        serverName = "Alice 的房间", hostIp = null, port = 5555, currentPlayers = 1, maxPlayers = 10,
        gameMode = "DeathMatch", mapName = "Inferno", isGameStarted = false, lastUpdateTime = 3600.25,
    };

    private const string SampleText =
        "QEX_LAN|{\"serverName\":\"Alice \\u7684\\u623F\\u95F4\",\"hostIp\":\"\",\"port\":5555,\"currentPlayers\":1,\"maxPlayers\":10,"
        + "\"gameMode\":\"DeathMatch\",\"mapName\":\"Inferno\",\"isGameStarted\":false,\"lastUpdateTime\":3600.25}";

    [Fact]
    public void The_datagram_has_every_field_in_order_nulls_as_empty_and_invariant_numbers_whatever_the_culture()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German formatting would write 3600.25 with a comma and break the JSON, so this
            // culture exposes any number formatted without the invariant culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(SampleText, LanDatagram.Write(Sample()));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
        var read = LanDatagram.Read(SampleText, out var error)!;
        Assert.Null(error);
        Assert.Equal(("Alice 的房间", "", 5555, 1, 10, "Inferno"), (read.serverName, read.hostIp, read.port, read.currentPlayers, read.maxPlayers, read.mapName));
    }

    /// <summary>
    /// Text without the full prefix, bar included, is dropped with no reason. Once the prefix
    /// matches, a failure yields one: bad JSON, a non-object, a wrongly typed member, a negative
    /// player count or a port outside 1 to 65535.
    /// </summary>
    [Theory]
    [InlineData("hello", false)]
    [InlineData("QEX_LAN", false)]
    [InlineData("QEX_LAN|{broken", true)]
    [InlineData("QEX_LAN|[1,2]", true)]
    [InlineData("QEX_LAN|{\"port\":\"5555\"}", true)]
    [InlineData("QEX_LAN|{\"port\":0}", true)]
    [InlineData("QEX_LAN|{\"port\":65536}", true)]
    [InlineData("QEX_LAN|{\"port\":5555,\"currentPlayers\":-1}", true)]
    [InlineData("QEX_LAN|{\"port\":5555,\"isGameStarted\":1}", true)]
    [InlineData("QEX_LAN|{\"port\":5555,\"lastUpdateTime\":\"NaN\"}", true)]
    public void What_is_no_announcement_is_dropped_and_only_a_broken_one_has_a_reason(string text, bool warns)
    {
        Assert.Null(LanDatagram.Read(text, out var error));
        Assert.Equal(warns, error != null);
    }

    [Fact]
    public void Unknown_members_are_ignored_missing_ones_stay_default_and_long_names_are_cut()
    {
        var read = LanDatagram.Read("QEX_LAN|{\"port\":7000,\"extra\":{\"a\":1},\"serverName\":\"" + new string('x', 500) + "\"}", out _)!;
        Assert.Equal((7000, 0, (string?)null), (read.port, read.maxPlayers, read.gameMode));
        Assert.Equal(LanDatagram.MaxTextLength, read.serverName!.Length);
    }
}
