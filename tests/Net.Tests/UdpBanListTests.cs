/*
 * Tests the ban list with explicit times in milliseconds, so no real clock is involved. A ban
 * holds for one address and port, but enough bans of one address within the strike window shut out
 * all its ports.
 */
using System.Net;
using Xunit;

namespace QEX.Net.Tests;

public class UdpBanListTests
{
    private static readonly IPAddress Ip = IPAddress.Loopback;
    private static readonly IPAddress Other = IPAddress.Parse("127.0.0.9");

    [Fact]
    public void ABanKeepsOnlyThatSocketOutAndEnds()
    {
        var bans = new UdpBanList();
        bans.Ban(new IPEndPoint(Ip, 4000), durationMs: 10_000, nowMs: 0);
        Assert.True(bans.IsBanned(Ip, 4000, 9_999));
        // The end is exclusive: a ban of 10000 ms from time 0 still holds at 9999 and is over at
        // 10000.
        Assert.False(bans.IsBanned(Ip, 4000, 10_000));
        Assert.False(bans.IsBanned(Ip, 4001, 1));
        Assert.False(bans.IsBanned(Other, 4000, 1));
    }

    [Fact]
    public void RepeatedBansOfOneIpInAShortWhileKeepEveryPortOfItOut()
    {
        var bans = new UdpBanList();
        for (var i = 0; i < UdpBanList.StrikesPerIp - 1; i++) bans.Ban(new IPEndPoint(Ip, 4000 + i), 10_000, nowMs: i * 1_000);
        Assert.False(bans.IsBanned(Ip, 5000, 3_000));

        // This is the strike that completes StrikesPerIp. Port 5000 was never banned itself, yet
        // is now refused until 3000 + 10000 = 13000.
        bans.Ban(new IPEndPoint(Ip, 4100), 10_000, nowMs: 3_000);
        Assert.True(bans.IsBanned(Ip, 5000, 3_001));
        Assert.False(bans.IsBanned(Ip, 5000, 13_000));
        Assert.False(bans.IsBanned(Other, 5000, 3_001));

        // Bans spread wider than the strike window never add up.
        var spread = new UdpBanList();
        for (var i = 0; i < 10; i++) spread.Ban(new IPEndPoint(Other, 4000 + i), 10_000, nowMs: i * UdpBanList.StrikeWindowMs);
        Assert.False(spread.IsBanned(Other, 5000, 9 * UdpBanList.StrikeWindowMs + 1));
    }
}
