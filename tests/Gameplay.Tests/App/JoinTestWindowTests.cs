/*
 * Joins a running match server with two clients: Alice through the real HUD in a scene, and Bob
 * through a bare MatchClient. One loop steps both until the HUD has shown both join lines and
 * Alice's own money has arrived, then the scoreboard is opened and Bob's money must be hidden. The
 * match and the player tokens are registered with the test backend before the server starts, and
 * the clients connect only after it has reported that it is up.
 */
using System.Diagnostics;
using Code;
using Code.ApiEntity;
using QEX.App;
using QEX.Gameplay.Tests.Server;
using Xunit;

namespace QEX.Gameplay.Tests.App;

[Collection(ProcessSettingsCollection.Name)]
public class JoinTestWindowTests
{
    private static readonly PlayerMetaInfo Alice = new() { id = 21, username = "alice", nickname = "Alice", nicknameColor = "#3399FF", token = "token-alice" };
    private static readonly PlayerMetaInfo Bob = new() { id = 22, username = "bob", nickname = "Bob", nicknameColor = "#FF5533", token = "token-bob" };

    [WindowFact]
    public async Task A_joining_client_shows_the_join_lines_and_the_scoreboard_with_the_other_side_s_money_hidden()
    {
        await using var env = await MatchServerEnvironment.StartAsync();
        // The key "window" is the same id the server gets as -matchid below; the two must stay
        // equal.
        env.Backend.Matches.SetMatch("window", JsonHelper.ToJson(new GameMatchInfo
        {
            matchId = "window", gameMode = "Blasting", map = "Inferno", gameModeType = GameModeType.Match, teamAlphaName = "Alpha", teamBetaName = "Beta",
            teamAlphaPlayers = [Alice], teamBetaPlayers = [Bob],
        }));
        foreach (var player in new[] { Alice, Bob }) env.Backend.Matches.SetToken(player.token!, JsonHelper.ToJson(player));
        using var server = env.Start("-matchid", "window", "-bport", "6900", "-eport", "7000");
        // The port is taken from the server's own output: a line ending in "port 7001." gives 7001
        // once the full stop is trimmed.
        var port = ushort.Parse(server.WaitForLine("Starting server on port ").Split("port ")[1].TrimEnd('.'), System.Globalization.CultureInfo.InvariantCulture);
        server.WaitForLine("Server start on:");

        var scene = new WindowTestScene("jointest", System.Numerics.Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = JoinTestHost.Build(scene.World, "127.0.0.1", port, Alice.token);
        using var bob = new MatchClient(Bob, "bob");
        try
        {
            var clock = Stopwatch.StartNew();
            var last = 0.0;
            // Returns 0 while there is no HUD yet, so the wait can begin before it is built.
            int Joins() => host.Hud?.Messages.Count(m => m.EndsWith("加入服务器", StringComparison.Ordinal)) ?? 0;
            // A missing updater, panel or entry makes the comparison with null false, and the
            // hidden value -1 fails it too, so only a real amount ends the wait.
            bool Ready() => Joins() == 2 && global::GameLogic.NetworkUIUpdater.InstanceIn(scene.World)?.ScorePanelInfo?.InfoDictionary.GetValueOrDefault(Alice.id)?.Money >= 0;
            // Bob comes once Alice is in, so she sees his join line too.
            var bobStarted = false;
            while (!Ready())
            {
                // The flag is needed because the count stays at 1 for many turns while Bob is
                // connecting; without it he would connect again on each.
                if (!bobStarted && Joins() == 1)
                {
                    bob.Connect(port);
                    bobStarted = true;
                }
                if (clock.Elapsed > TimeSpan.FromSeconds(40)) throw new TimeoutException("The joining client never showed both joins and its money.");
                var now = clock.Elapsed.TotalSeconds;
                // Steps by the real time that has passed, because the server runs outside this
                // loop.
                scene.Loop.Step((float)(now - last));
                last = now;
                bob.Step();
                Thread.Sleep(2);
            }
            host.Hud!.ShowScoreInfoPanel(true);
            scene.Frames(2);
            var copy = global::GameLogic.NetworkUIUpdater.InstanceIn(scene.World)!.ScorePanelInfo!;
            // The client's copy itself holds -1, so the amount is withheld from the data and not
            // merely left off the screen.
            Assert.Equal(-1, copy.InfoDictionary[Bob.id].Money);
            var board = host.Hud.scoreInfoPanel!;
            Assert.Contains("Alice", board.ItemOf(Alice.id)!.nicknameText!.Value, StringComparison.Ordinal);
            Assert.False(board.ItemOf(Bob.id)!.moneyText!.GameObject.ActiveSelf);
            using var window = WindowTestScene.OpenWindow(1280, 720, "QEX join test");
            scene.Shot(window, "jointest-scoreboard.png");
        }
        finally
        {
            scene.StopShippedContent();
        }
    }
}
