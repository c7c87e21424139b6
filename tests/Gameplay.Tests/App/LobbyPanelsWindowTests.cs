/*
 * Walks the shipped lobby panels through one long session against a backend started inside the
 * test process. Actions are mostly invoked on the real buttons, while DevBackendLink pumps the
 * scene's loop until the backend's answer shows in the managers or panels. The stages build on
 * each other: the sign-in fills the menu, one room panel serves the matchmaking and the custom
 * room, and a pushed result, the public rooms and the practice list follow. The first half runs
 * without a window; once one is open, the rest stays synchronous. The helpers at the end find
 * elements by path and count pixels inside them.
 */
using System.Numerics;
using Boot;
using Code.ApiEntity;
using Code.WebsocketApi;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.TestSupport;
using QEX.TestSupport;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The shipped lobby panels against the real local backend: a mode's entry opens a room whose host starts matchmaking; a custom room with a ready guest; the result panel.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class LobbyPanelsWindowTests
{
    [WindowFact]
    public async Task A_matchmaking_entry_of_the_main_menu_opens_a_room_whose_host_starts_matchmaking()
    {
        var scene = new WindowTestScene("lobby-panels", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        // No window exists yet, so the layout size is set by hand. It equals the size of the
        // window opened later, which lets the elements' screen rectangles be used as pixel
        // positions in the shots.
        UiSystem.Of(scene.World).ScreenSize = new Vector2(960f, 540f);
        scene.StartShippedContent();
        var backend = DevBackendLink.StartServer();
        // Kept outside the try because the finally block must close the socket, which is still
        // null if the test fails before bob connects.
        LobbySocket? bob = null;
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            var token = backend.Accounts.AddAccount("alice", "pw", "爱丽丝");
            PanelManager panels;
            GameMatchManager matches;
            UserInfoManager account;
            using (scene.World.MakeCurrent())
            {
                // Room updates redraw the room only in the lobby's scene.
                scene.World.Scenes.Register(GameMatchManager.LobbyScene, _ => { });
                scene.World.Scenes.LoadScene(GameMatchManager.LobbyScene);
                // The managers are created and given a frame before alice signs in, so they are in
                // place when the login and the game modes arrive.
                panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                DevBackendLink.Connect(scene.Loop, backend);
                account = new GameObject("UserInfoManager", scene.World).AddComponent<UserInfoManager>();
                matches = new GameObject("GameMatchManager", scene.World).AddComponent<GameMatchManager>();
                scene.Frames(1);
                // The scene's own connection is the first session on the backend; bob's comes
                // later.
                await backend.Accounts.SignInAsync(backend.Sessions[0], "alice");
                DevBackendLink.PumpUntil(scene.Loop, () => account.IsLogin && matches.AvailableGameModes.Count > 0, "the login and the modes");
                Assert.Equal(token, account.PlayerMetaInfo!.token);
                panels.ShowPanel("MainMenu");
            }
            var menu = panels.Core.CurrentFocusedPanel as BasePanel;
            Assert.Equal("MainMenu", menu?.Name);
            // The raw text is compared, markup included, so this also fixes the tag that colours
            // the level. The pixel check further down looks for that colour.
            Assert.Contains("<color=#FFD24D>Lv.1</color></b></size> 爱丽丝", Text(menu!, "Column/Nickname").Value, StringComparison.Ordinal);
            var entries = Buttons(menu!, "Column/Modes");
            // A mode with a display name is listed under it, as Blasting is here, while PartnerBot
            // appears under its own identifier.
            Assert.Equal(["匹配：爆破", "匹配：PartnerBot"], entries.Select(Label));
            Assert.Contains("练习", Buttons(menu!, "Panels/List").Select(Label));
            scene.Frames(1);
            Assert.NotNull(matches.startMatchSfx);

            // The handler is invoked directly, without a pointer, inside the world's scope because
            // the call comes from outside the loop's step.
            using (scene.World.MakeCurrent()) entries[0].OnClick.Invoke();
            DevBackendLink.PumpUntil(scene.Loop, () => panels.Core.CurrentFocusedPanel is BasePanel { Name: "Room" }, "the room");
            var room = (BasePanel)panels.Core.CurrentFocusedPanel!;
            // Both columns are fetched once and used again for the custom room, which works
            // because the same room panel is hidden and shown again.
            var (alpha, beta) = (Column(room, "Alpha"), Column(room, "Beta"));
            Assert.Equal(("爱丽丝", true), (alpha.PlayerItems[0].playerNameText!.Value, alpha.PlayerItems[0].hostIcon!.ActiveSelf));
            // A matchmaking room shows one team; the Beta column appears with the custom room.
            Assert.False(beta.GameObject.ActiveSelf);
            var actions = Buttons(room, "Box/Buttons");
            // Leaving is the last button whatever stands before it, which is why it is reached by
            // index from the end below.
            Assert.Equal(("开始匹配", "离开房间"), (Label(actions[0]), Label(actions[^1])));

            using (scene.World.MakeCurrent()) actions[0].OnClick.Invoke();
            // The flag changes when the backend's update arrives; the frames after it give the
            // panel time to redraw before its title and buttons are read.
            DevBackendLink.PumpUntil(scene.Loop, () => matches.CurrentRoom?.matching == true, "matchmaking");
            scene.Frames(3);
            Assert.Contains("匹配中", Text(room, "Box/Title").Value, StringComparison.Ordinal);
            // The buttons are looked up again, since starting the matchmaking changes the row.
            Assert.Equal("停止匹配", Label(Buttons(room, "Box/Buttons")[0]));

            // Leaving clears the room; a custom room then seats a guest on the other team, ready. Sockets are awaited before the window opens,
            // which draws only on the thread that opened it.
            using (scene.World.MakeCurrent()) Buttons(room, "Box/Buttons")[^1].OnClick.Invoke();
            // Waits for the data and the panel alike, so the creation of the next room cannot be
            // mistaken for leftovers of this one.
            DevBackendLink.PumpUntil(scene.Loop, () => matches.CurrentRoom == null && !room.GameObject.ActiveSelf, "leaving the room");
            backend.Accounts.AddAccount("bob", "pw", "鲍勃");
            bob = await LobbySocket.ConnectAsync(backend, DevBackendLink.Key, "bob");
            using (scene.World.MakeCurrent()) GameMatchApi.CreateRoom("Blasting", GameModeType.Custom);
            DevBackendLink.PumpUntil(scene.Loop, () => matches.CurrentRoom != null && room.GameObject.ActiveSelf, "the custom room");
            // The custom room's host renames a team through the one-line form.
            Assert.True(alpha.changeTeamNameButton!.GameObject.ActiveSelf && beta.changeTeamNameButton!.GameObject.ActiveSelf);
            using (scene.World.MakeCurrent()) alpha.changeTeamNameButton!.OnClick.Invoke();
            var form = (BasePanel)panels.Core.CurrentFocusedPanel!;
            // Compares the start of the name, so a suffix on the form's name is accepted.
            Assert.StartsWith("OneLineForm", form.Name, StringComparison.Ordinal);
            using (scene.World.MakeCurrent())
            {
                // The text is put in without raising the field's change event, so the confirm
                // button has to read it from the field itself.
                form.GameObject.GetComponentInChildren<InputField>()!.SetTextWithoutNotify("红队");
                form.GameObject.GetComponentsInChildren<Button>().First(b => b.GetComponentInChildren<Text>()?.Value == "确定").OnClick.Invoke();
            }
            // The new name must come back in the room's data and also reach the column's label.
            DevBackendLink.PumpUntil(scene.Loop, () => matches.CurrentRoom?.teamAlphaName == "红队" && alpha.teamNameText!.Value == "红队", "the renamed team");
            // Bob has to be in the room before he can change team or report ready. Team "1" is the
            // Beta column, where the next wait finds him.
            await bob.CallAsync("JoinRoom", matches.CurrentRoom!.roomCode);
            await bob.CallAsync("MoveToTeam", "1");
            await bob.CallAsync("SwitchReady");
            // The list pattern needs at least one item, so an empty column counts as not yet and
            // does not throw.
            DevBackendLink.PumpUntil(scene.Loop, () => beta.PlayerItems is [{ readyIcon.ActiveSelf: true }, ..], "the ready guest");
            var guestSeat = beta.PlayerItems[0];
            Assert.Equal(("鲍勃", true), (guestSeat.playerNameText!.Value, guestSeat.kickButton!.GameObject.ActiveSelf));
            // Declared inside the try, so the window is closed before the finally block awaits
            // anything.
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX lobby");
            // The room is hidden to take the menu's picture; CheckExistGameState below brings it
            // back for the second shot.
            using (scene.World.MakeCurrent()) panels.HidePanel(room);
            scene.Frames(1);
            var menuShot = scene.Shot(window, "lobby-main-menu.png");
            Assert.True(Lit(menuShot, entries[0].GetComponent<RectTransform>()!) > 30, "the mode entry is not drawn");
            Assert.True(Count(menuShot, Text(menu!, "Column/Nickname").RectTransform, IsLevelGold) > 10, "the level is not drawn in its colour");
            using (scene.World.MakeCurrent()) matches.CheckExistGameState();
            scene.Frames(2);
            var shot = scene.Shot(window, "lobby-room.png");
            Assert.True(Lit(shot, Text(room, "Box/Title").RectTransform) > 30, "the room's title is not drawn");
            Assert.True(Count(shot, Rect(alpha.PlayerItems[0].hostIcon!), IsLevelGold) > 20, "the host icon is not drawn");
            Assert.True(Count(shot, Rect(guestSeat.readyIcon!), c => c is { G: > 0.7f, R: < 0.5f, B: < 0.5f }) > 20, "the ready icon is not drawn");
            Assert.True(Count(shot, Rect(guestSeat.kickButton.GameObject), c => c is { R: > 0.6f, G: < 0.35f }) > 20, "the kick button is not drawn");

            // The match's result comes back: both teams' lines, the player's own on its own background; closing forgets it.
            var own = account.PlayerMetaInfo!.id;
            // The second player is sent without a level or a title, which gives the checks below
            // an empty level text and a hidden badge. His nickname carries markup, to show that it
            // is neutralized before display.
            DevBackendLink.Push(backend, "MatchResult", Code.JsonHelper.ToJson(new MatchResult
            {
                matchId = "dev-1", teamAlphaName = "Alpha", teamBetaName = "Beta", teamAlphaWinCount = 13, teamBetaWinCount = 7,
                teamAlphaPlayerMatchResults = [new() { playerId = own, nickname = "爱丽丝", killCount = 9, deathCount = 2, assistCount = 1, level = 3, equippedTitle = new() { name = "神枪手", rarity = "legendary" } }],
                teamBetaPlayerMatchResults = [new() { playerId = 99, nickname = "<b>Bob</b>", killCount = 2, deathCount = 9 }],
            }));
            DevBackendLink.PumpUntil(scene.Loop, () => panels.Core.CurrentFocusedPanel is BasePanel { Name: "MatchResult" }, "the result");
            var result = (BasePanel)panels.Core.CurrentFocusedPanel!;
            // Alpha's lines are put before Beta's, so index 0 is the player's own line and index 1
            // is Bob's.
            var lines = Find(result, "Box/AlphaLines").GameObject.GetComponentsInChildren<PlayerMatchResultItem>()
                .Concat(Find(result, "Box/BetaLines").GameObject.GetComponentsInChildren<PlayerMatchResultItem>()).ToList();
            Assert.Equal("13 : 7", Text(result, "Box/Score").Value);
            Assert.NotNull((result as IMatchResultView)?.OpenSfx);
            Assert.Equal(("神枪手", true, false), (lines[0].titleBadge!.titleText!.Value, lines[0].titleBadge!.GameObject.ActiveSelf, lines[1].titleBadge!.GameObject.ActiveSelf));
            Assert.Equal([("爱丽丝", "Lv.3", "9", true), (global::GameLogic.MatchTextRules.Neutralize("<b>Bob</b>")!, "", "2", false)],
                lines.Select(l => (l.nicknameText!.Value, l.levelText!.Value, l.killCountText!.Value, l.IsOwnLine)));
            scene.Frames(2);
            var resultShot = scene.Shot(window, "lobby-match-result.png");
            Assert.True(Lit(resultShot, Text(result, "Box/Score").RectTransform) > 30, "the score is not drawn");
            // The range takes in a dark gold background; the wide gap between 200 and 10 pixels
            // below leaves room for text and edges.
            bool IsOwnBackground(global::QEX.Engine.Color c) => c is { R: > 0.45f and < 0.65f, G: > 0.33f and < 0.5f, B: < 0.2f };
            Assert.True(Count(resultShot, Rect(lines[0].GameObject), IsOwnBackground) > 200, "the own line is not highlighted");
            Assert.True(Count(resultShot, Rect(lines[1].GameObject), IsOwnBackground) < 10, "another line is highlighted");
            // Single also requires that the result panel offers exactly one button.
            using (scene.World.MakeCurrent()) Buttons(result, "Box/Buttons").Single().OnClick.Invoke();
            Assert.Null(matches.MatchResult);
            Assert.False(result.GameObject.ActiveSelf);

            // The public rooms as the backend pushes them: a row each, joinable while not in play.
            using (scene.World.MakeCurrent()) Buttons(menu!, "Panels/List").Single(b => Label(b) == "公开房间").OnClick.Invoke();
            var roomList = (BasePanel)panels.Core.CurrentFocusedPanel!;
            // The backend's own answer (no public room) first, so the rooms pushed here come after it.
            DevBackendLink.PumpUntil(scene.Loop, () => Text(roomList, "Box/Empty").Value == "暂无公开房间", "the backend's room list");
            // The second room is in play and has a start time that is no date; it must still get
            // its row, but no join button.
            DevBackendLink.Push(backend, GameMatchApi.PublicRoomsPush, Code.JsonHelper.ToJson(new List<RoomListItemInfo>
            {
                new() { roomCode = "ABC234", gameMode = "Blasting", roomName = "Blasting 一起玩", currentPlayerCount = 1, maxPlayerCount = 4 },
                new() { roomCode = "XYZ789", gameMode = "Blasting", roomName = "<b>闹</b>", gaming = true, gameStartTime = "bad" },
            }));
            DevBackendLink.PumpUntil(scene.Loop, () => roomList.GameObject.GetComponentsInChildren<RoomInfoItem>().Length == 2, "the public rooms");
            var rows = roomList.GameObject.GetComponentsInChildren<RoomInfoItem>();
            // The mode's identifier inside the room's name is shown by its display name, so
            // "Blasting 一起玩" becomes "爆破 一起玩".
            Assert.Equal([("爆破 一起玩", true), (global::GameLogic.MatchTextRules.Neutralize("<b>闹</b>")!, false)],
                rows.Select(r => (r.titleText!.Value, r.joinButton!.GameObject.ActiveSelf)));

            // The practice list stores the mode and map for the host and opens the host's match scene.
            var hosted = new List<string>();
            scene.World.Scenes.Register("HostGaming", _ => hosted.Add("HostGaming"));
            using (scene.World.MakeCurrent()) panels.ShowPanel("MapList");
            var mapList = (BasePanel)panels.Core.CurrentFocusedPanel!;
            using (scene.World.MakeCurrent()) mapList.GameObject.GetComponentsInChildren<Button>().Single(b => Label(b).StartsWith("与机器人队友", StringComparison.Ordinal)).OnClick.Invoke();
            scene.Frames(1);
            // Comparing the whole list also catches a scene opened twice.
            Assert.Equal(["HostGaming"], hosted);
            Assert.Equal(("PartnerBot", "Inferno_Partner"), (PreferenceStore.Of(scene.World).GetString(HostNetworkStarter.ModePreference, ""),
                PreferenceStore.Of(scene.World).GetString(HostNetworkStarter.MapPreference, "")));
        }
        finally
        {
            // The scene stops before the sockets, so the client's side is down when the backend
            // goes.
            scene.StopShippedContent();
            if (bob != null) await bob.DisposeAsync();
            await backend.DisposeAsync();
        }
    }

    /// <summary>
    /// The menu's level colour #FFD24D is about (1.00, 0.82, 0.30) and falls within these bounds,
    /// which leave some room for blended edges.
    /// </summary>
    private static bool IsLevelGold(global::QEX.Engine.Color c) => c is { R: > 0.85f, G: > 0.65f and < 0.9f, B: < 0.45f };

    private static RectTransform Rect(GameObject obj) => obj.GetComponent<RectTransform>()!;

    private static string Label(Button button) => button.GetComponentInChildren<Text>()!.Value;

    /// <summary>Pixels inside the element that pass the test.</summary>
    private static int Count(global::QEX.Engine.Raylib.ScreenCapture shot, RectTransform element, Func<global::QEX.Engine.Color, bool> test)
    {
        // The start is truncated and the end is not: X = 10.6 with a width of 3 reads columns 10
        // to 13. Nothing is clamped, so the element is expected to lie inside the picture.
        var rect = element.GetScreenRect();
        var count = 0;
        for (var x = (int)rect.X; x < rect.X + rect.Width; x++)
        for (var y = (int)rect.Y; y < rect.Y + rect.Height; y++)
            if (test(shot.GetPixel(x, y))) count++;
        return count;
    }

    /// <summary>Light pixels (text) inside the element.</summary>
    private static int Lit(global::QEX.Engine.Raylib.ScreenCapture shot, RectTransform element)
    {
        // Covers the element as Count does, but leaves blue untested, so yellowish text counts as
        // well as white.
        var rect = element.GetScreenRect();
        var lit = 0;
        for (var x = (int)rect.X; x < rect.X + rect.Width; x++)
        for (var y = (int)rect.Y; y < rect.Y + rect.Height; y++)
            if (shot.GetPixel(x, y) is { R: > 0.75f, G: > 0.75f }) lit++;
        return lit;
    }

    private static TeamPlayerList Column(BasePanel room, string name) => Find(room, "Box/" + name).GetComponent<TeamPlayerList>()!;

    private static Text Text(BasePanel panel, string path) => Find(panel, path).GetComponent<Text>()!;

    /// <summary>
    /// Takes the direct children in their order, so the first and last entries are the first and
    /// last buttons shown. Hidden and destroyed children are left out, as a rebuilt row may still
    /// hold old ones. Each remaining child is expected to carry a Button itself.
    /// </summary>
    private static List<Button> Buttons(BasePanel panel, string path)
    {
        var list = Find(panel, path);
        return Enumerable.Range(0, list.ChildCount).Select(i => list.GetChild(i).GameObject).Where(o => o.ActiveSelf && o.IsAlive)
            .Select(o => o.GetComponent<Button>()!).ToList();
    }

    private static Transform Find(BasePanel panel, string path)
    {
        var found = panel.Transform;
        // Descends one name at a time and stops at the first missing step. The message gives the
        // full path and the panel, which tells a renamed element apart from a failed check.
        foreach (var name in path.Split('/')) found = found.Find(name) ?? throw new InvalidOperationException("no " + path + " in " + panel.Name);
        return found;
    }
}
