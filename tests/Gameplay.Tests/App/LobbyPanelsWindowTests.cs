using System.Numerics;
using Boot;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The shipped lobby panels against the real local backend: a mode's entry opens a room whose host starts matchmaking; the result panel.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class LobbyPanelsWindowTests
{
    [Fact]
    public async Task A_matchmaking_entry_of_the_main_menu_opens_a_room_whose_host_starts_matchmaking()
    {
        var scene = new WindowTestScene("lobby-panels", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        UiSystem.Of(scene.World).ScreenSize = new Vector2(960f, 540f);
        scene.StartShippedContent();
        var backend = DevBackendLink.StartServer();
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            var token = backend.Accounts.AddAccount("alice", "pw", "爱丽丝");
            PanelManager panels;
            GameMatchManager matches;
            using (scene.World.MakeCurrent())
            {
                // Room updates redraw the room only in the lobby's scene.
                scene.World.Scenes.Register(GameMatchManager.LobbyScene, _ => { });
                scene.World.Scenes.LoadScene(GameMatchManager.LobbyScene);
                panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                DevBackendLink.Connect(scene.Loop, backend);
                var account = new GameObject("UserInfoManager", scene.World).AddComponent<UserInfoManager>();
                matches = new GameObject("GameMatchManager", scene.World).AddComponent<GameMatchManager>();
                scene.Frames(1);
                await backend.Accounts.SignInAsync(backend.Sessions[0], "alice");
                DevBackendLink.PumpUntil(scene.Loop, () => account.IsLogin && matches.AvailableGameModes.Count > 0, "the login and the modes");
                Assert.Equal(token, account.PlayerMetaInfo!.token);
                panels.ShowPanel("MainMenu");
            }
            var menu = panels.Core.CurrentFocusedPanel as BasePanel;
            Assert.Equal("MainMenu", menu?.Name);
            Assert.Contains("爱丽丝", Text(menu!, "Nickname").Value, StringComparison.Ordinal);
            var entries = Buttons(menu!, "Modes");
            Assert.Equal(["匹配：爆破", "匹配：PartnerBot"], entries.Select(b => b.GetComponentInChildren<Text>()!.Value));

            using (scene.World.MakeCurrent()) entries[0].OnClick.Invoke();
            DevBackendLink.PumpUntil(scene.Loop, () => panels.Core.CurrentFocusedPanel is BasePanel { Name: "Room" }, "the room");
            var room = (BasePanel)panels.Core.CurrentFocusedPanel!;
            Assert.Contains("爱丽丝  Lv.1  [房主]", Text(room, "Box/Teams").Value, StringComparison.Ordinal);
            var actions = Buttons(room, "Box/Buttons");
            Assert.Equal(["开始匹配", "离开房间"], actions.Select(b => b.GetComponentInChildren<Text>()!.Value));

            using (scene.World.MakeCurrent()) actions[0].OnClick.Invoke();
            DevBackendLink.PumpUntil(scene.Loop, () => matches.CurrentRoom?.matching == true, "matchmaking");
            scene.Frames(3);
            Assert.Contains("匹配中", Text(room, "Box/Title").Value, StringComparison.Ordinal);
            Assert.Equal(["停止匹配", "离开房间"], Buttons(room, "Box/Buttons").Select(b => b.GetComponentInChildren<Text>()!.Value));
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX lobby");
            using (scene.World.MakeCurrent()) panels.HidePanel(room);
            scene.Frames(1);
            var menuShot = scene.Shot(window, "lobby-main-menu.png");
            Assert.True(Lit(menuShot, entries[0].GetComponent<RectTransform>()!) > 30, "the mode entry is not drawn");
            using (scene.World.MakeCurrent()) matches.CheckExistGameState();
            scene.Frames(1);
            var shot = scene.Shot(window, "lobby-room.png");
            Assert.True(Lit(shot, Text(room, "Box/Title").RectTransform) > 30, "the room's title is not drawn");

            // The match's result comes back: both teams' lines, the player's own marked; closing forgets it.
            var own = matches.CurrentRoom!.hostId;
            DevBackendLink.Push(backend, "MatchResult", Code.JsonHelper.ToJson(new Code.ApiEntity.MatchResult
            {
                matchId = "dev-1", teamAlphaName = "Alpha", teamBetaName = "Beta", teamAlphaWinCount = 13, teamBetaWinCount = 7,
                teamAlphaPlayerMatchResults = [new() { playerId = own, nickname = "爱丽丝", killCount = 9, deathCount = 2, assistCount = 1, level = 3 }],
                teamBetaPlayerMatchResults = [new() { playerId = 99, nickname = "<b>Bob</b>", killCount = 2, deathCount = 9 }],
            }));
            DevBackendLink.PumpUntil(scene.Loop, () => panels.Core.CurrentFocusedPanel is BasePanel { Name: "MatchResult" }, "the result");
            var result = (BasePanel)panels.Core.CurrentFocusedPanel!;
            Assert.Equal("Alpha  13 : 7  Beta", Text(result, "Box/Score").Value);
            Assert.Equal("Alpha\n[我] 爱丽丝  Lv.3  9/2/1\nBeta\n<b>Bob</b>  Lv.1  2/9/0\n", Text(result, "Box/Lines").Value);
            scene.Frames(1);
            var resultShot = scene.Shot(window, "lobby-match-result.png");
            Assert.True(Lit(resultShot, Text(result, "Box/Score").RectTransform) > 30, "the score is not drawn");
            using (scene.World.MakeCurrent()) Buttons(result, "Box/Buttons").Single().OnClick.Invoke();
            Assert.Null(matches.MatchResult);
            Assert.False(result.GameObject.ActiveSelf);
        }
        finally
        {
            scene.StopShippedContent();
            await backend.DisposeAsync();
        }
    }

    /// <summary>Light pixels (text) inside the element.</summary>
    private static int Lit(global::QEX.Engine.Raylib.ScreenCapture shot, RectTransform element)
    {
        var rect = element.GetScreenRect();
        var lit = 0;
        for (var x = (int)rect.X; x < rect.X + rect.Width; x++)
        for (var y = (int)rect.Y; y < rect.Y + rect.Height; y++)
            if (shot.GetPixel(x, y) is { R: > 0.75f, G: > 0.75f }) lit++;
        return lit;
    }

    private static Text Text(BasePanel panel, string path) => Find(panel, path).GetComponent<Text>()!;

    private static List<Button> Buttons(BasePanel panel, string path)
    {
        var list = Find(panel, path);
        return Enumerable.Range(0, list.ChildCount).Select(i => list.GetChild(i).GameObject).Where(o => o.ActiveSelf && o.IsAlive)
            .Select(o => o.GetComponent<Button>()!).ToList();
    }

    private static Transform Find(BasePanel panel, string path)
    {
        var found = panel.Transform;
        foreach (var name in path.Split('/')) found = found.Find(name) ?? throw new InvalidOperationException("no " + path + " in " + panel.Name);
        return found;
    }
}
