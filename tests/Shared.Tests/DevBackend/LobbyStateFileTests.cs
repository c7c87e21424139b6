/*
 * Starts the backend with different state paths: one path used by two runs, a file of broken JSON,
 * a path that can't be written, and no path at all. xUnit makes an instance for each test, so each
 * has its own temporary folder, which Dispose deletes once the test and its servers are done.
 * Where a test looks into the server's state directly, it holds State.Gate.
 */
using System.Net.WebSockets;
using QEX.DevBackend;
using QEX.TestSupport;
using Xunit;

namespace QEX.Shared.Tests.DevBackend;

/// <summary>The lobby's state kept in its file across runs of the backend, and input too big or too broken to take.</summary>
public sealed class LobbyStateFileTests : IDisposable
{
    private const string Key = "state-test-key";
    private readonly string _folder = Directory.CreateTempSubdirectory("qex-lobby-state-").FullName;

    private string StatePath => Path.Combine(_folder, "lobby.json");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Both runs use the same path, so the second start reads what the first left behind.
    /// </summary>
    private Task<DevBackendServer> StartAsync() => DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key, Seed = 9, StatePath = StatePath });

    [Fact]
    public async Task A_second_run_finds_the_accounts_codes_items_and_friends_of_the_first_and_seeds_nothing_twice()
    {
        string code, bought;
        // The block ends the first server before the second one opens the same file; code and
        // bought are declared outside to outlive it.
        await using (var first = await StartAsync())
        {
            DevAccounts.Seed(first, "pw");
            await using var dev1 = await LobbySocket.ConnectAsync(first, Key, "dev1");
            await dev1.CallAsync("BuyCase", "2");
            lock (first.State.Gate)
            {
                code = first.State.ProfileByUsername("dev1")!.FriendCode;
                bought = first.State.ProfileByUsername("dev1")!.Items.Last().UniqueId;
            }
        }
        // Nothing but the state file may remain, so a leftover temporary or backup file would fail
        // here.
        Assert.Equal(["lobby.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));

        await using var second = await StartAsync();
        DevAccounts.Seed(second, "pw");
        await using var again = await LobbySocket.ConnectAsync(second, Key, "dev1");
        await again.CallAsync("GetCurrencyBalance");
        lock (second.State.Gate)
        {
            var dev1 = second.State.ProfileByUsername("dev1")!;
            // The second seeding must leave these as they were: accounts created again or items
            // granted again would change the id or the count of 17.
            Assert.Equal((code, 1001L, 850, 17), (dev1.FriendCode, dev1.Id, dev1.CaseCoin, dev1.Items.Count));
            Assert.Equal(bought, dev1.Items.Last().UniqueId);
            Assert.Equal(2, dev1.Friends.Count);
            Assert.Equal(4, second.State.State.Listings.Count);
            Assert.Single(dev1.Mails);
        }
        Assert.Equal(850, System.Text.Json.JsonDocument.Parse((await again.WaitForAsync("UpdateCurrencyBalance")).Parameters![0]!).RootElement.GetProperty("caseCoin").GetInt32());
    }

    [Fact]
    public async Task A_broken_state_file_stops_the_start_with_its_name_and_is_left_as_it_was()
    {
        await File.WriteAllTextAsync(StatePath, "{ \"Players\": [ not json");
        var error = await Assert.ThrowsAsync<InvalidDataException>(StartAsync);
        Assert.Contains(StatePath, error.Message, StringComparison.Ordinal);
        // The unreadable file must not be overwritten by a fresh state, so its content can still
        // be repaired by hand.
        Assert.Equal("{ \"Players\": [ not json", await File.ReadAllTextAsync(StatePath));
    }

    [Fact]
    public async Task A_state_file_that_cannot_be_written_is_logged_and_the_lobby_goes_on_in_memory()
    {
        // An ordinary file stands where the path needs a folder, so the write fails whatever the
        // user's permissions are.
        var blocker = Path.Combine(_folder, "not-a-folder");
        await File.WriteAllTextAsync(blocker, "");
        var log = new List<string>();
        await using var server = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key, StatePath = Path.Combine(blocker, "lobby.json") });
        // Log lines can come from the server's threads while the test reads the list, so both
        // sides lock it.
        server.Log += line => { lock (log) log.Add(line); };
        server.Accounts.AddAccount("alice", "pw", "Alice");
        await using var alice = await LobbySocket.ConnectAsync(server, Key, "alice");
        await alice.CallAsync("GetPendingGifts");
        await alice.WaitForAsync("UpdatePendingGifts");
        lock (log) Assert.Contains(log, line => line.StartsWith("The lobby state could not be written to " + Path.Combine(blocker, "lobby.json"), StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_message_beyond_the_limit_closes_the_socket_that_sent_it()
    {
        await using var server = await DevBackendServer.StartAsync(new DevBackendOptions { SecretKey = Key });
        // A bare ClientWebSocket is used to send raw bytes and to read the close status.
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(new Uri(server.WebSocketUri), CancellationToken.None);
        // One byte over the limit, and all of it valid text, so size is the sole reason to refuse
        // it.
        var huge = new byte[BackendSession.MaxMessageBytes + 1];
        Array.Fill(huge, (byte)'a');
        await socket.SendAsync(huge, WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[4096];
        WebSocketReceiveResult result;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // Messages sent before the close are skipped. Without the ten-second limit, a server that
        // didn't close would hang the test.
        do result = await socket.ReceiveAsync(buffer, limit.Token);
        while (result.MessageType != WebSocketMessageType.Close);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, result.CloseStatus);
    }
}
