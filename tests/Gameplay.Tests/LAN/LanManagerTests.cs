/*
 * Covers the LAN manager's state machine and the rules for player identities. xUnit creates the
 * class anew for each test, so each one starts with its own world, manager and account. The tests
 * drive the manager by direct calls and read its state, role and change events; the last one calls
 * the identity rules alone.
 */
using LAN;
using Manager;
using QEX.Engine;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.LAN;

public sealed class LanManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so this must stay first: the two components below
    /// are created in the world that is current.
    /// </summary>
    private readonly CurrentWorldScope _world = new EngineWorld("lan").MakeCurrent();
    private readonly LanManager _lan = new GameObject("LanManager").AddComponent<LanManager>();
    private readonly UserInfoManager _account = new GameObject("UserInfoManager").AddComponent<UserInfoManager>();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_local_identity_has_a_tick_id_white_and_a_32_digit_token()
    {
        // The id is the UTC tick count at creation, so it must lie between readings taken before
        // and after the call.
        var before = DateTime.UtcNow.Ticks;
        var player = _lan.CreateLocalPlayer("Alice");
        Assert.InRange(player.id, before, DateTime.UtcNow.Ticks);
        Assert.Equal(("Alice", "Alice", "#FFFFFF"), (player.username, player.nickname, player.nicknameColor));
        Assert.Matches("^[0-9a-f]{32}$", player.token);
    }

    [Fact]
    public void The_state_machine_warns_on_a_second_entry_refuses_hosting_without_identity_and_exits_from_hosting_to_idle()
    {
        using var log = new LogCapture();
        var states = new List<LanModeState>();
        _lan.OnStateChanged += states.Add;
        _lan.EnterLanMode();
        _lan.EnterLanMode();
        Assert.Equal(1, log.Count("[LanManager] 已在 LAN 模式中"));

        // Hosting without an identity logs an error and leaves the state at Scanning, with no
        // change event.
        _lan.StartHosting();
        Assert.True(log.Has("[LanManager] 请先创建本地玩家身份", LogLevel.Error));
        Assert.Equal((LanModeState.Scanning, LanPlayerRole.None), (_lan.State, _lan.PlayerRole));

        _account.SetLocalPlayerInfo(_lan.CreateLocalPlayer("Alice"));
        _lan.StartHosting();
        _lan.Discovery.CurrentServerInfo = new LanServerInfo { port = 5555 };
        // Replaces the network send, so broadcasting can be on without a datagram leaving the
        // machine.
        _lan.Discovery.SendDatagram = (_, _) => { };
        _lan.Discovery.StartBroadcasting();
        Assert.Equal((LanModeState.Hosting, LanPlayerRole.Host), (_lan.State, _lan.PlayerRole));

        // Leaving ends the broadcast and clears the identity in both the manager and the account.
        _lan.ExitLanMode();
        Assert.False(_lan.Discovery.IsBroadcasting);
        Assert.Equal((LanModeState.Idle, LanPlayerRole.None), (_lan.State, _lan.PlayerRole));
        Assert.Null(_lan.LocalPlayerMetaInfo);
        Assert.Null(_account.PlayerMetaInfo);
        // Leaving from Hosting passes through Scanning before Idle, and listeners see both steps.
        // The second entry and the refused hosting add nothing to the list.
        Assert.Equal([LanModeState.Scanning, LanModeState.Hosting, LanModeState.Scanning, LanModeState.Idle], states);
    }

    [Fact]
    public void Connecting_stops_the_scan_and_a_disconnect_goes_back_to_scanning()
    {
        _lan.EnterLanMode();
        // Port 0 lets the system pick a free port, so the scan does not depend on a fixed one.
        _lan.Discovery.discoveryPort = 0;
        _lan.Discovery.StartScanning();
        _lan.MarkConnected();
        Assert.Equal((LanModeState.Connected, LanPlayerRole.Client, false), (_lan.State, _lan.PlayerRole, _lan.Discovery.IsScanning));
        // A disconnect returns to Scanning rather than Idle, so the player stays in LAN mode.
        _lan.DisconnectClient();
        Assert.Equal((LanModeState.Scanning, LanPlayerRole.None), (_lan.State, _lan.PlayerRole));
    }

    /// <summary>
    /// The id must be positive. Control characters and outer spaces are removed from the nickname,
    /// which is then cut to 20 characters, so the 22-character one loses its last two; if nothing
    /// is left, the player is refused. A colour that is not "#" with six hex digits becomes white.
    /// Markup in a nickname is kept as typed.
    /// </summary>
    [Theory]
    [InlineData(5, " Bob\u0007 ", "#00FF00", "Bob", "#00FF00")]
    [InlineData(5, "Bob", "red-ish", "Bob", "#FFFFFF")]
    [InlineData(5, "一二三四五六七八九十一二三四五六七八九十多余", null, "一二三四五六七八九十一二三四五六七八九十", "#FFFFFF")]
    [InlineData(5, "<b>Bob</b>", "#123456", "<b>Bob</b>", "#123456")]
    [InlineData(0, "Bob", "#FFFFFF", null, null)]
    [InlineData(-3, "Bob", "#FFFFFF", null, null)]
    [InlineData(5, " \t ", "#FFFFFF", null, null)]
    public void A_declared_identity_is_cleaned_up_or_refused(long id, string nickname, string? colour, string? seatedAs, string? seatedColour)
    {
        var player = LanIdentityRules.Accept(new LanPlayerInfoBroadcast { PlayerId = id, Username = nickname, Nickname = nickname, NicknameColor = colour });
        Assert.Equal(seatedAs, player?.nickname);
        Assert.Equal(seatedColour, player?.nicknameColor);
        if (player != null) Assert.Equal("", player.token);
    }
}
