/*
 * Follows one purchase through the whole chain: pointer events hit a laid-out row on the client,
 * the request reaches a stub shop on the server, and the shop's money update travels back to the
 * client's HUD. The server session and the channel object must exist before the click, since the
 * request and the answer both pass through them. The client's interface is built by hand while its
 * world is current, then stepped so that the row has a place on screen to aim at.
 */
using System.Numerics;
using Code.ApiEntity;
using Code.Entity;
using Framework.UI;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Net;
using QEX.TestSupport;
using UI;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

/// <summary>A buy-menu row clicked with a pointer on a networked client: the server's shop answers with the new money, which the HUD shows.</summary>
public sealed class BuyClickTests
{
    private static readonly Prefab Channels = new("Channels", o =>
    {
        o.AddComponent<NetworkObject>();
        o.AddComponent<NetworkUIUpdater>();
    });

    /// <summary>
    /// Carries what a real pointer click needs: an image that takes raycasts, a button, and a fixed
    /// size and preferred height for the layout group to place.
    /// </summary>
    private static readonly Prefab Row = new("Row", o =>
    {
        RectTransform.Of(o).SizeDelta = new Vector2(330f, 84f);
        o.AddComponent<Image>().RaycastTarget = true;
        o.AddComponent<Button>();
        o.AddComponent<LayoutElement>().PreferredHeight = 84f;
        o.AddComponent<WeaponSelectItem>();
    });

    /// <summary>
    /// Records each bought id and answers with a fixed balance, without looking up a price or
    /// checking the buyer's money.
    /// </summary>
    private sealed class Shop : IMatchGameMode
    {
        public List<string> Bought { get; } = new();
        public NetworkConnection? Buyer { get; set; }

        public Team GetTeam(PlayerInfo playerInfo) => Team.CounterTerrorists;

        public void BuyItem(PlayerInfo playerInfo, string itemId)
        {
            Bought.Add(itemId);
            // Sends 150 to the buyer's connection, the figure the test later waits for on the HUD.
            NetworkUIUpdater.InstanceIn(ServerMatchManager.Instance!.World)!.UpdatePlayerMoney(Buyer, 800 - 650);
        }
    }

    [Fact]
    public void A_clicked_row_buys_it_and_the_hud_takes_the_money_the_server_sends_back()
    {
        using var rig = new MatchRig(new MatchRigOptions { Templates = [Channels] });
        var client = rig.Clients[0];
        var shop = new Shop { Buyer = rig.ConnectionOf(client) };
        rig.OnServer(() =>
        {
            new GameObject("Session", rig.Server.World).AddComponent<ServerMatchManager>().GameMode = shop;
            // Ties the client's connection to a player, so that the server can tell who is buying.
            ServerMatchManager.Instance!.InitializeConnection(new PlayerInfo(new PlayerMetaInfo { id = 7, nickname = "p7" }, PlayerGroup.TeamAlpha), shop.Buyer);
        });
        rig.Spawn(Channels, Vector2.Zero);

        GamePlayPanel hud;
        WeaponSelectClass category;
        using (client.World.MakeCurrent())
        {
            var ui = UiSystem.Of(client.World);
            ui.ScreenSize = new Vector2(1920f, 1080f);
            // Keeps real input devices out, leaving the pointer events below as the row's input.
            ui.ReadsInputDevices = false;
            var panels = new GameObject("PanelManager", client.World).AddComponent<PanelManager>();
            hud = (GamePlayPanel)panels.ShowPanel("GamePlay")!;
            var menu = new GameObject("Menu", client.World);
            menu.Transform.SetParent(panels.Transform.Find(PanelManager.PromptLayer), worldPositionStays: false);
            RectTransform.Of(menu).Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(330f, 300f));
            menu.AddComponent<VerticalLayoutGroup>();
            category = menu.AddComponent<WeaponSelectClass>();
            category.weaponSelectItemPrefab = Row;
            ItemTypeManager.GetItemType("ak47", client.World);
            ItemTypeManager.Catalog(client.World).Add(new Code.ItemTypes.NadeType { typeId = "vest", typeName = "Vest" });
            // The id "unknown" was not added to the catalogue, so its row is dropped and "vest" is
            // left as the single item to click.
            category.SetItems([new ShopItemData { itemId = "unknown", price = 1, maxCount = 1 }, new ShopItemData { itemId = "vest", price = 650, maxCount = 1 }], singleSlot: true);
            category.SetShopMode(true);
            category.SetBalance(800);
        }
        // Starts the HUD at 800, so the 150 seen later can't be a value it already held.
        hud.SetMoney(800);
        // Gives the layout time to run before the row's screen rectangle is read for the click
        // position.
        rig.Step(2);

        var row = Assert.Single(category.Items);
        var at = row.GetComponent<RectTransform>()!.GetScreenRect().Center;
        var events = UiSystem.Of(client.World).Events;
        // Press and release land on the same point in separate steps, so the interface sees the
        // button go down and then up, as in a real click.
        events.UpdatePointer(EventSystem.MousePointerId, at, pressed: true);
        rig.Step(1);
        events.UpdatePointer(EventSystem.MousePointerId, at, pressed: false);
        // The request and its answer cross the network, so the test steps until the money changes
        // rather than for a fixed count.
        rig.StepUntil(() => hud.Money == 150, "the server's money update");
        Assert.Equal(["vest"], shop.Bought);
    }
}
