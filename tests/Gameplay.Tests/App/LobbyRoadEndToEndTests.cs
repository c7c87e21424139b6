using QEX.DevBackend;
using QEX.Gameplay.Tests.Server;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// The whole road in three processes beside the test's backend: two apps with their windows play the lobby
/// test's host and guest through the real panels (friends by code, the invite, chat both ways, the guest
/// ready, the host's matchmaking for the partner-bot mode); the backend launches a dedicated server child for
/// the match, both join it over UDP on loopback, the host's surrender ends it for their side, and both are back
/// in the lobby with the result (experience and coins raised by the backend) once the server has uploaded its
/// replay and gone with 0.
/// </summary>
[Collection(ServerPortsCollection.Name)]
public sealed class LobbyRoadEndToEndTests
{
    private const string StoreClientId = "qex-e2e";
    private const string Password = "e2e-password";

    [WindowFact]
    public async Task Two_friends_by_code_play_a_partner_bot_match_from_one_room_and_see_its_result_back_in_the_lobby()
    {
        var storeToken = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        await using var env = await MatchServerEnvironment.StartAsync(o =>
            (o.StoreClientId, o.StoreClientToken, o.ShutDownAfterUpload) = (StoreClientId, storeToken, true));
        foreach (var (name, nickname) in new[] { ("host", "房主"), ("guest", "来客") })
        {
            env.Backend.Accounts.AddAccount(name, Password, nickname);
            env.Backend.Accounts.Bind(env.Backend.StoreAccounts.AddAccount(name, Password), name);
        }
        string guestCode;
        lock (env.Backend.State.Gate) guestCode = env.Backend.State.ProfileByUsername("guest")!.FriendCode;
        var exited = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var launcher = new MatchServerLauncher(Path.Combine(AppContext.BaseDirectory, "QEX.dll"), env.ServerSettings, env.LaunchFolder, 6870, 6890);
        launcher.Log += line =>
        {
            if (line.Contains(" exited with code ", StringComparison.Ordinal)) exited.TrySetResult(line);
        };
        env.Backend.Lobby.Launcher = launcher;

        using var guest = Client(env, storeToken, "guest");
        using var host = Client(env, storeToken, "host", guestCode);
        var exits = new[] { host, guest }.Select(c => c.WaitForExit(TimeSpan.FromMinutes(4))).ToArray();
        Assert.True(exits is [0, 0], "The scripts ended with " + string.Join(", ", exits) + ".\nHost:\n" + Steps(host) + "\nGuest:\n" + Steps(guest));
        Assert.Contains(host.Lines, l => l.Contains("[LobbyTest] the guest's answer", StringComparison.Ordinal));
        Assert.Contains(guest.Lines, l => l.Contains("[LobbyTest] the host's greeting", StringComparison.Ordinal));
        // Experience and coins raised by the backend's rules for both.
        lock (env.Backend.State.Gate)
            foreach (var name in new[] { "host", "guest" })
                Assert.True(env.Backend.State.ProfileByUsername(name) is { TotalExp: > 0, CaseCoin: > 0 }, name + " got no experience or coins");
        // The one match's replay was uploaded, and its server went with 0 once told to shut down.
        var matchId = Assert.Single(env.Backend.Replays.Stored.Keys);
        Assert.EndsWith(matchId + " exited with code 0", await exited.Task.WaitAsync(TimeSpan.FromSeconds(30)), StringComparison.Ordinal);
    }

    private static string Steps(MatchServerProcess client) => string.Join('\n', client.Lines.Where(l => l.Contains("[LobbyTest]", StringComparison.Ordinal)));

    private static MatchServerProcess Client(MatchServerEnvironment env, string storeToken, string script, string friendCode = "")
    {
        var data = Path.Combine(env.LaunchFolder, "client-" + script);
        Directory.CreateDirectory(data);
        var settings = new Dictionary<string, string>
        {
            ["QEX_BACKEND_URI"] = env.Backend.WebSocketUri,
            ["QEX_BACKEND_KEY"] = MatchServerEnvironment.Key,
            ["QEX_STORE_URI"] = env.Backend.HttpAddress.TrimEnd('/'),
            ["QEX_STORE_CLIENT_ID"] = StoreClientId,
            ["QEX_STORE_CLIENT_TOKEN"] = storeToken,
            ["QEX_DEV_ACCOUNT"] = script,
            ["QEX_DEV_PASSWORD"] = Password,
            ["QEX_DATA_DIR"] = data,
            ["QEX_LAN_BROADCAST"] = "127.255.255.255",
            ["QEX_LOBBYTEST_FRIEND_CODE"] = friendCode,
        };
        return new MatchServerProcess(settings, batchMode: false, "-lobbytest", script);
    }
}
