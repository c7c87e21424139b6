/*
 * Checks the inventory from two sides. The first test walks the local backend's catalogue and asks
 * the shipped content for a matching record, icon or sound for each entry, so the two cannot drift
 * apart unnoticed. The second starts that backend, connects the scene to it, waits for the panel's
 * query, pushes a page of items and an equipped skin, and then checks the cards as data and as
 * pixels. Pushed messages take effect only while the scene's loop is pumped, so each exchange is
 * followed by a wait on a condition before anything is asserted.
 */
using System.Numerics;
using Boot;
using Code;
using Code.ApiEntity;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.TestSupport;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The shipped inventory panel fed over the local backend's socket: a page of cards in their rarities' colours, wear names and the wear mask.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class InventoryWindowTests
{
    /// <summary>
    /// Builds one skin entry, taking the weapon type from the text before the first underscore:
    /// "awp_aurora" gives "awp". An id without an underscore throws, because IndexOf then returns
    /// -1.
    /// </summary>
    private static InventoryItemInfo Skin(string id, string clientId, string rarity, string wearLevel, double wear, bool tradeable = true) => new()
    {
        itemUniqueId = id, itemType = "SKIN", clientId = clientId, rarity = rarity, weaponType = clientId[..clientId.IndexOf('_')],
        wearLevel = wearLevel, wearValue = wear, tradeable = tradeable,
    };

    [Fact]
    public void Every_skin_and_case_of_the_local_backends_catalogue_the_lobby_sounds_and_title_plates_are_in_the_shipped_content()
    {
        var scene = new WindowTestScene("economy-content", Vector2.Zero, cameraSize: 6f);
        scene.StartShippedContent();
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            // Stays current to the end of the try block, since loaders such as CaseIconLoader are
            // called without being given a world.
            using var _ = scene.World.MakeCurrent();
            foreach (var skin in QEX.DevBackend.EconomyCatalogue.Skins)
            {
                var record = global::GameLogic.ItemSkinManager.GetItemSkin(skin.ClientId, scene.World);
                Assert.True(record != null, "no skin record " + skin.ClientId);
                // The client's record has to agree with the backend on both weapon type and
                // display name; finding the id is not enough.
                Assert.Equal((skin.WeaponType, skin.Name), (record.typeId, record.skinName));
                Assert.NotNull(record.sprite?.Texture);
            }
            // Each case needs two pictures, closed and opened, both 160 by 120.
            foreach (var box in QEX.DevBackend.EconomyCatalogue.Cases)
                foreach (var opened in new[] { false, true })
                    Assert.True(Code.HotUpdate.CaseIconLoader.Load(box.ClientId, opened)?.Texture is { Width: 160, Height: 120 }, "no icon of " + box.ClientId);
            // The length limit makes an empty or nearly empty sound fail as well as a missing one.
            foreach (var sound in new[] { "start_match", "invite", "match_result" })
                Assert.True(Code.HotUpdate.SoundLoader.Load("Lobby/" + sound)?.Bytes.Length > 1000, "no lobby sound " + sound);
            // A missing plate or one of another size is not counted, and a missing catalogue gives
            // null, so both fail against 5.
            Assert.Equal(5, TitleRarityCatalog.InstanceIn(scene.World)?.GetPlates().Count(p => p?.Texture is { Width: 192, Height: 48 }));
            var panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
            Assert.True(panels.ShowPanel("MatchResult") is IMatchResultView { OpenSfx.Length: > 1f }, "the match result opens without its sound");
        }
        finally
        {
            scene.StopShippedContent();
        }
    }

    [Fact]
    public async Task A_page_of_the_inventory_shows_rarity_colours_wear_names_and_the_wear_mask()
    {
        var scene = new WindowTestScene("inventory", Vector2.Zero, cameraSize: 6f);
        scene.World.SetService(PreferenceStore.InMemory());
        UiSystem.Of(scene.World).ScreenSize = new Vector2(1280f, 720f);
        scene.StartShippedContent();
        var backend = DevBackendLink.StartServer();
        try
        {
            scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
            PanelManager panels;
            SkinEconomyManager economy;
            using (scene.World.MakeCurrent())
            {
                panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                // The link is made before the manager and the panel exist, so a connection is
                // already set up when the panel sends its query.
                DevBackendLink.Connect(scene.Loop, backend);
                economy = new GameObject("SkinEconomyManager", scene.World).AddComponent<SkinEconomyManager>();
                scene.Frames(1);
                panels.ShowPanel("Inventory");
            }
            var session = await backend.WaitForSessionAsync(0);
            DevBackendLink.PumpUntil(scene.Loop, () => session.Received.Any(e => e.Command == "GetInventory"), "the inventory query");
            // Nulls are spelled out because string.Join would turn them into empty text. The last
            // parameter, 50, equals the number of cards the panel holds.
            Assert.Equal("null, null, null, null, 0, 50", string.Join(", ", session.Received.First(e => e.Command == "GetInventory").Parameters!.Select(p => p ?? "null")));

            // The page is chosen for contrast: one skin at wear 0.0 and 0.95 for the mask, three
            // rarities for the plates, one item that cannot be traded, and a case with neither
            // rarity nor wear.
            List<InventoryItemInfo> items =
            [
                Skin("a", "awp_aurora", "COVERT", "FACTORY_NEW", 0.0),
                Skin("b", "awp_aurora", "COVERT", "BATTLE_SCARRED", 0.95),
                Skin("c", "glock_lava", "CLASSIFIED", "MINIMAL_WEAR", 0.1, tradeable: false),
                Skin("d", "usp_rust", "MIL_SPEC", "WELL_WORN", 0.5),
                new() { itemUniqueId = "e", itemType = "CASE", clientId = "case_glow", configName = "幽光武器箱", tradeable = true },
            ];
            DevBackendLink.Push(backend, "UpdateInventory", JsonHelper.ToJson(items), "1");
            // The configuration is keyed by weapon type and points at item "c", which makes the
            // glock card the one to offer unequip.
            DevBackendLink.Push(backend, "UpdateSkinConfig", JsonHelper.ToJson(new Dictionary<string, EquippedSkinInfo> { ["glock"] = new() { itemUniqueId = "c" } }));
            // Waits for both pushes; with only one applied, either the cards or the equipped state
            // would still be missing.
            DevBackendLink.PumpUntil(scene.Loop, () => economy.SkinConfig.Count == 1 && economy.InventoryItems.Count == 5, "the pushed page");
            scene.Frames(2);

            var panel = (BasePanel)panels.Core.CurrentFocusedPanel!;
            Assert.Equal("Inventory", panel.Name);
            // Inactive cards are included because the panel keeps all 50 and hides those without
            // an item; the filter below leaves the five in use, in the order they were pushed.
            var cards = panel.GetComponentsInChildren<InventoryItem>(includeInactive: true);
            Assert.Equal(50, cards.Length);
            var shown = cards.Where(c => c.GameObject.ActiveSelf).ToArray();
            Assert.Equal(["a", "b", "c", "d", "e"], shown.Select(c => c.Info!.itemUniqueId));
            // The fifth card is left out because a case has no wear name.
            Assert.Equal(["崭新出厂", "战痕累累", "略有磨损", "破损不堪"], shown.Take(4).Select(c => c.wearText!.Value));
            Assert.Equal("极光", shown[0].nameText!.Value);
            Assert.True(shown[2].unequipButton!.GameObject.ActiveSelf && !shown[2].equipButton!.GameObject.ActiveSelf, "the worn glock offers unequip");

            // The window has the same size as the UI's ScreenSize set above, so element rectangles
            // and captured pixels line up.
            using var window = WindowTestScene.OpenWindow(1280, 720, "QEX inventory");
            var shot = scene.Shot(window, "lobby-inventory.png");

            // Each card's plate in its rarity's colour: red for covert, pink for classified, blue for mil-spec, grey for a case.
            Assert.True(ScreenPixels.Share(shot, shown[0].rarityBgImage!.RectTransform, c => c.R > 0.6f && c.G < 0.35f && c.B < 0.35f) > 0.3f, "the covert plate is not red");
            Assert.True(ScreenPixels.Share(shot, shown[2].rarityBgImage!.RectTransform, c => c.R > 0.6f && c.B > 0.4f && c.G < 0.5f) > 0.3f, "the classified plate is not pink");
            Assert.True(ScreenPixels.Share(shot, shown[3].rarityBgImage!.RectTransform, c => c.B > 0.6f && c.R < 0.45f) > 0.3f, "the mil-spec plate is not blue");
            // Grey is taken as red and blue within 0.08 of each other, with red above 0.2 so that
            // black does not pass.
            Assert.True(ScreenPixels.Share(shot, shown[4].rarityBgImage!.RectTransform, c => MathF.Abs(c.R - c.B) < 0.08f && c.R > 0.2f) > 0.3f, "the case's plate is not grey");
            // The wear names are drawn in Chinese glyphs.
            foreach (var card in shown.Take(4)) Assert.True(ScreenPixels.Lit(shot, card.wearText!.RectTransform) > 15, "no wear name on card " + card.Info!.itemUniqueId);
            // Two cards of one skin: the worn one is drawn through its wear material, bare metal where the mask lies
            // over the picture (the same cards without it differ in some 50 edge pixels).
            Assert.Null(QEX.Engine.Materials.MaterialBindings.Get(shown[0].skinIconImage!));
            // Both cards show the same skin, so the binding depends on wear: none at 0.0, one at
            // 0.95.
            Assert.NotNull(QEX.Engine.Materials.MaterialBindings.Get(shown[1].skinIconImage!));
            // The limit is three times the roughly 50 edge pixels that differ without the mask, so
            // those alone cannot pass.
            Assert.True(Differing(shot, shown[0].rarityBgImage!.RectTransform, shown[1].rarityBgImage!.RectTransform) > 150, "the wear mask does not show");
        }
        finally
        {
            scene.StopShippedContent();
            await backend.DisposeAsync();
        }
    }



    /// <summary>Pixels of two equally sized screen areas that differ clearly.</summary>
    private static int Differing(global::QEX.Engine.Raylib.ScreenCapture shot, RectTransform a, RectTransform b)
    {
        // Compares pixels at equal offsets from each area's own corner, over the smaller width and
        // height. Nothing is clipped to the capture here, so both areas are expected to lie on
        // screen.
        var (ra, rb) = (a.GetScreenRect(), b.GetScreenRect());
        var count = 0;
        for (var dx = 0; dx < (int)MathF.Min(ra.Width, rb.Width); dx++)
        for (var dy = 0; dy < (int)MathF.Min(ra.Height, rb.Height); dy++)
        {
            var p = shot.GetPixel((int)ra.X + dx, (int)ra.Y + dy);
            var q = shot.GetPixel((int)rb.X + dx, (int)rb.Y + dy);
            // The three channel differences are added: 0.1, 0.1 and 0.05 make 0.25 and do not
            // count, while 0.2, 0.1 and 0.1 make 0.4 and do.
            if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.3f) count++;
        }
        return count;
    }
}
