/*
 * Hosts a match in the default mode and map, sets HUD values by hand and checks them both as text
 * and as pixels in screenshots of a real window. Pixels walks the screen rectangle of an element,
 * and Count and Distinct reduce it to the number of matching pixels or of coarse colours, so an
 * element with the right text that is not drawn still fails. The round read-outs come first, then
 * the kill feed and scoreboard, then the buy menu, which needs the hot assembly loaded before its
 * panel is asked for.
 */
using System.Numerics;
using Boot;
using Code.Entity;
using Framework.UI;
using QEX.App;
using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Engine.UI;
using Xunit;
using Color = QEX.Engine.Color;

namespace QEX.Gameplay.Tests.App;

/// <summary>
/// Membership in the shared collection keeps xUnit from running this class in parallel with the
/// others in it.
/// </summary>
[Collection(ProcessSettingsCollection.Name)]
public class HudWindowTests
{
    [WindowFact]
    public void The_hud_shows_its_read_outs_where_they_belong_and_the_buy_menu_its_rows()
    {
        var scene = new WindowTestScene("hud", Vector2.Zero, cameraSize: 5f);
        scene.StartShippedContent();
        var host = ModeTestHost.Build(scene.World, port: 0, ModeTestChoice.DefaultMode, ModeTestChoice.DefaultMap);
        try
        {
            // A refusal ends the wait as well, so the assertion below fails at once instead of
            // after 600 frames.
            scene.FramesUntil(() => host.LocalCharacter != null || host.Refused, 600);
            Assert.NotNull(host.LocalCharacter);
            var hud = host.Hud!;
            hud.SetMoney(800);
            // 95 seconds are one minute and 35 seconds, hence the "01:35" expected below.
            hud.ServerTimer(95);
            scene.Frames(30);
            using var window = WindowTestScene.OpenWindow(960, 540, "QEX HUD");
            var shot = scene.Shot(window, "hud-round.png");

            Assert.Equal(("$800", "01:35"), (hud.moneyText!.Value, hud.serverTimer!.Value));
            // The limits on red and blue keep white text from passing as green, and the minimum of
            // 30 pixels asks for drawn glyphs instead of a stray dot.
            Assert.True(Count(shot, hud.moneyText.RectTransform, c => c.G > 0.7f && c.R < 0.8f && c.B < 0.6f) > 30, "no green money");
            Assert.True(Count(shot, hud.serverTimer.RectTransform, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 30, "no timer");
            var health = hud.GetComponentInChildren<global::UI.HealthText>()!.healthBarText!;
            Assert.Equal("100", health.Value);
            Assert.True(Count(shot, health.RectTransform, c => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f) > 30, "no health");
            var chatLabel = hud.chatUI!.messageButton!.GetComponentInChildren<Text>()!;
            Assert.True(Count(shot, chatLabel.RectTransform, c => c.R > 0.8f) > 15, "the chat label's glyphs are not drawn");
            var map = hud.miniMap!.GetComponent<RectTransform>()!;
            // A flat fill would give a single coarse colour, so more than eight means that a
            // picture is drawn.
            Assert.True(Distinct(shot, map) > 8, "the minimap shows no picture");
            // In a window 540 high, y above 360 counts as the top, so screen y grows upwards here.
            // Pixels hands the same y to GetPixel.
            Assert.True(map.GetScreenRect().X < 40 && map.GetScreenRect().Y > 360, "the minimap is not in the top left corner: " + map.GetScreenRect());

            hud.NewKillInfo(new global::GameLogic.KillFeedLine("Alice", new Color(0.18f, 0.69f, 1f, 1f), "鲍勃", new Color(1f, 0.88f, 0.38f, 1f), "ak47", true, false, true,
                "Carol", Color.White, false, true, false, "Dave", Color.White), null);
            hud.NewGameMessage("Alice", "#2fb0ff", "A 点集合 <size=99>");
            var board = new ScorePanelInfo { teamAlphaName = "反恐精英", teamBetaName = "恐怖分子" };
            board.TeamAlphaInfos.Add(new ScorePanelItemInfo { PlayerId = 1, Nickname = "Alice", KillCount = 1, Money = 800, Armor = 100, HasHelmet = true, Alive = true });
            board.TeamBetaInfos.Add(new ScorePanelItemInfo { PlayerId = 2, Nickname = "鲍勃", DeathCount = 1, Money = -1, Alive = false });
            hud.UpdateScoreInfoPanel(board);
            hud.ShowScoreInfoPanel(true);
            scene.Frames(5);
            var boardShot = scene.Shot(window, "hud-scoreboard.png");
            var aliceRow = hud.scoreInfoPanel!.ItemOf(1)!;
            Assert.True(Count(boardShot, aliceRow.nicknameText!.RectTransform, c => c.R > 0.78f && c.G > 0.78f) > 20, "no row drawn");
            // Matches the killer's colour given above, red 0.18 and blue 1, so white text does not
            // count.
            Assert.True(Count(boardShot, hud.killFeedUI!.killInfos!.GetComponentInChildren<global::UI.KillInfo>()!.killerText!.RectTransform, c => c.B > 0.9f && c.R < 0.4f) > 10, "no killer drawn");
            hud.ShowScoreInfoPanel(false);

            var (loaded, why) = (false, "");
            // The routine does its work only as it is advanced: the loop takes one step per frame
            // until it ends, and the callback leaves the outcome and the reason in the two locals.
            var routine = ClientHotAssembly.EnsureLoaded((ok, reason) => (loaded, why) = (ok, reason));
            while (Step(scene, routine)) scene.Frames(1);
            Assert.True(loaded, why);
            var panels = PanelManager.InstanceIn(scene.World)!;
            var shop = panels.GetPanelAs<IShopPanelView>("WeaponSelect")!;
            shop.SetCatalog(new ShopCatalogData
            {
                primary = new ShopCategoryData { items = [new ShopItemData { itemId = "ak47", price = 2700, maxCount = 1 }, new ShopItemData { itemId = "awp", price = 4750, maxCount = 1 }] },
                secondary = new ShopCategoryData { items = [new ShopItemData { itemId = "glock", price = 0, maxCount = 1 }] },
                nade = new ShopCategoryData { items = [new ShopItemData { itemId = "hegrenade", price = 300, maxCount = 1 }], maxTotalCount = 4 },
            });
            shop.SetArmorPrices(1000, 650, 350, 400);
            shop.SetShopMode(true);
            // 3000 lies between the two rifle prices, 2700 and 4750, so the second row must be the
            // only one that cannot be tapped.
            shop.SetMoney(3000);
            shop.Show(true);
            scene.Frames(10);
            var menuShot = scene.Shot(window, "hud-buy-menu.png");
            var rows = ((Component)shop).GetComponentsInChildren<global::UI.WeaponSelectItem>().ToList();
            // Rows follow the order primary, secondary, grenade, armour. A price of 0 is shown as
            // a word instead of "$0", and of the four armour prices 350 does not appear.
            Assert.Equal(["$2700", "$4750", "免费", "$300", "$1000", "$650", "$400"], rows.Select(r => r.priceText!.Value));
            Assert.Equal([true, false, true, true, true, true, true], rows.Select(r => r.Tappable));
            // Only the first four rows come from the catalogue; the armour rows after them are
            // left out of the icon check.
            Assert.All(rows.Take(4), r => Assert.True(Distinct(menuShot, r.image!.RectTransform) > 4, r.text!.Value + " has no icon"));
            Assert.True(Count(menuShot, rows[0].priceText!.RectTransform, c => c.G > 0.7f && c.R < 0.8f) > 20, "no price drawn");

            // A loadout: taps select, the confirm button shows, and a selected row stays tappable to undo it.
            shop.SetShopMode(false);
            rows[0].GetComponent<Button>()!.OnClick.Invoke();
            Assert.True(rows[0].IsSelected && rows[0].Tappable);
            Assert.True(((Component)shop).Transform.Find("Confirm")!.GameObject.ActiveSelf);
            rows[0].GetComponent<Button>()!.OnClick.Invoke();
            Assert.False(rows[0].IsSelected);
        }
        finally
        {
            host.GameObject.GetComponent<QEX.Net.NetworkManager>()!.ServerManager.StopConnection();
            scene.StopShippedContent();
        }
    }

    /// <summary>
    /// Advances the routine with the scene's world current for that step only, and returns false
    /// once it has ended.
    /// </summary>
    private static bool Step(WindowTestScene scene, IEnumerator<object?> routine)
    {
        using (scene.World.MakeCurrent()) return routine.MoveNext();
    }

    /// <summary>
    /// Yields the pixels under an element, clipped to the capture: a rectangle from x -5 with width
    /// 20 gives columns 0 to 14. One wholly outside yields nothing, so Count and Distinct return 0.
    /// </summary>
    private static IEnumerable<Color> Pixels(ScreenCapture shot, RectTransform rect)
    {
        var r = rect.GetScreenRect();
        for (var x = (int)MathF.Max(0, r.X); x < (int)MathF.Min(shot.Width, r.X + r.Width); x++)
        for (var y = (int)MathF.Max(0, r.Y); y < (int)MathF.Min(shot.Height, r.Y + r.Height); y++)
            yield return shot.GetPixel(x, y);
    }

    private static int Count(ScreenCapture shot, RectTransform rect, Func<Color, bool> match) => Pixels(shot, rect).Count(match);

    /// <summary>
    /// Each channel is cut to steps of an eighth before comparing, so 0.50 and 0.55 both become 4
    /// while 0.63 becomes 5. Slight shading therefore does not pass for a picture.
    /// </summary>
    private static int Distinct(ScreenCapture shot, RectTransform rect) =>
        Pixels(shot, rect).Select(c => ((int)(c.R * 8), (int)(c.G * 8), (int)(c.B * 8))).Distinct().Count();
}
