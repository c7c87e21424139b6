/*
 * Checks how launch words become a port range and a match id, and what happens when two network
 * starters exist at once. The first test rebuilds the command-line dictionary and hands it to the
 * reader as two lookups, so no server process is needed. The second runs a peer inside the test
 * with UDP off and steps it one frame before checking that the first starter and its session
 * survive.
 */
using Manager;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.Server;

public sealed class ServerLaunchOptionsTests
{
    [Theory]
    [InlineData("", 5555, 6000, null, null)]
    [InlineData("-bport 7000 -eport 7100 -matchid abc", 7000, 7100, "abc", null)]
    [InlineData("-bport 7000 -eport 7000", 7000, 7000, null, null)]
    [InlineData("-bport abc", 5555, 6000, null, "-bport")]
    [InlineData("-bport -5", 5555, 6000, null, "-bport")]
    [InlineData("-eport 65536", 5555, 6000, null, "-eport")]
    [InlineData("-bport 0", 5555, 6000, null, "-bport")]
    [InlineData("-bport -eport 7000", 5555, 6000, null, "-bport")]
    [InlineData("-matchid", 5555, 6000, null, "-matchid")]
    public void Ports_are_whole_numbers_from_1_to_65535_and_an_option_needs_its_value(string line, int begin, int end, string? matchId, string? namedInError)
    {
        // As the command-line reader gives them: an option's value is the next word unless that is an option too.
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Keys lose their dash, and a null value means the option had none. "-bport -5" gives
        // bport = null and 5 = null, because -5 starts with a dash too, so that row fails for a
        // missing value.
        var args = new Dictionary<string, string?>();
        for (var i = 0; i < words.Length; i++)
            if (words[i].StartsWith('-')) args[words[i][1..]] = i + 1 < words.Length && !words[i + 1].StartsWith('-') ? words[i + 1] : null;
        // The value lookup throws for an absent key, so Read has to ask the first delegate before
        // the second.
        var options = ServerLaunchOptions.Read(k => args.ContainsKey(k.ToLowerInvariant()), k => args[k.ToLowerInvariant()]);
        // One bad option leaves both ports at 5555 and 6000: in "-bport -eport 7000" the good
        // -eport is not applied either.
        Assert.Equal((begin, end, matchId), (options.BeginPort, options.EndPort, options.MatchId));
        if (namedInError == null) Assert.True(options.IsValid, options.Error);
        else Assert.Contains(namedInError, options.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_starter_destroys_itself_without_stopping_the_first_one_s_session()
    {
        using var log = new LogCapture();
        var peer = new NetPeer("starters", []);
        using var _ = peer.World.MakeCurrent();
        peer.Server.UseUdp = false;
        var first = new GameObject("First").AddComponent<Session.TestServerStarter>();
        Assert.True(peer.Server.StartConnection());
        var second = new GameObject("Second");
        second.AddComponent<ServerAuthenticator>();
        second.AddComponent<Session.TestServerStarter>();
        peer.Step(0.016f);

        Assert.Same(first, NetworkStarter.Instance);
        Assert.False(EngineObject.Alive(second));
        Assert.True(peer.Server.Started);
        Assert.Null(peer.Server.Authenticator);
        Assert.True(log.HasLineEnding(LogLevel.Warning, "[NetworkStarter] Another instance (TestServerStarter) exists. Destroying TestServerStarter."));
    }
}
