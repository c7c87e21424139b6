/*
 * Drives the economy panels as a player would and checks the results on the panels, in the
 * client's managers and in the backend's state. Each test starts a Rig, which holds the scene, a
 * local backend and the managers of the logged-in player. A step shows a panel or clicks a button,
 * then pumps the scene's loop until the backend's answer is visible, since replies arrive over a
 * socket. Tests that change the backend's state directly do so under its Gate lock and before
 * opening the panel that reads it. The small helpers at the end find panels, buttons and texts by
 * name or label.
 */
using System.Numerics;
using Boot;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.DevBackend;
using QEX.Gameplay.Tests.TestSupport;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.App;

/// <summary>The shipped economy panels against the local backend's economy over its socket: buying a case, opening it, wearing the skin.</summary>
[Collection(ProcessSettingsCollection.Name)]
public sealed class EconomyPanelsTests
{
    [Fact]
    public async Task A_case_bought_in_the_shop_is_opened_from_the_inventory_and_its_skin_worn()
    {
        await using var rig = await Rig.StartAsync("economy-panels");
        var (scene, backend, panels, economy) = (rig.Scene, rig.Backend, rig.Panels, rig.Economy);
        var profile = backend.State.ProfileByUsername("alice")!;
        // The coins are chosen for the steps below: 250 less the case price of 100 leaves 150, and
        // one key coin pays for one opening.
        lock (backend.State.Gate) (profile.CaseCoin, profile.KeyCoin) = (250, 1);

        Show(scene, panels, "CaseShop");
        var shop = Focused(panels, "CaseShop");
        DevBackendLink.PumpUntil(scene.Loop, () => Active<CaseShopItem>(shop).Count == 2 && Status(shop).Contains("箱币 250", StringComparison.Ordinal), "the shop's cases and coins");
        // Compares whole sequences, so the order of the cases matters as well; the test later buys
        // the first one.
        Assert.Equal(["幽光武器箱", "烈焰武器箱"], Active<CaseShopItem>(shop).Select(t => t.nameText!.Value));
        using var window = WindowTestScene.OpenWindow(1280, 720, "QEX economy");
        var shopShot = scene.Shot(window, "lobby-case-shop.png");
        // The first case's closed icon: its blue shell.
        Assert.True(ScreenPixels.Share(shopShot, Active<CaseShopItem>(shop)[0].iconImage!.RectTransform, c => c.B > c.R + 0.15f) > 0.2f, "the case icon is not drawn");
        // The key-coin video goes through the ad manager (here without an ad SDK, which it says).
        using (var log = new QEX.TestSupport.LogCapture())
        {
            // The ad manager is created only now, inside the log capture, so that its warning is
            // caught when the button asks for a video.
            using (scene.World.MakeCurrent()) new GameObject("AdsManager", scene.World).AddComponent<AdsManager>();
            Click(scene, ButtonLabelled(shop, "看广告领钥匙币"));
            Assert.True(log.HasLineEnding(LogLevel.Warning, AdsManager.NotSupportedWarning), "the ad manager was not asked");
        }
        Click(scene, Active<CaseShopItem>(shop)[0].clickButton!);

        var detail = Focused(panels, "CaseDetail");
        Assert.Equal(8, Active<SkinItem>(detail).Count);
        // The special prize is kept a surprise: its tile shows no name.
        Assert.Single(Active<SkinItem>(detail), t => !t.skinNameText!.GameObject.ActiveSelf);
        // A double tap buys one case.
        var buy = ButtonLabelled(detail, "购买（100 箱币）");
        Click(scene, buy);
        // The second click comes one frame after the first. The balance must settle at 150, and
        // the backend must have received a single BuyCase command, so the second click may not
        // even be sent.
        Click(scene, buy);
        DevBackendLink.PumpUntil(scene.Loop, () => economy.CurrencyBalance?.caseCoin == 150, "the purchase");
        Assert.Single(backend.Sessions[0].Received, e => e.Command == "BuyCase");

        Show(scene, panels, "Inventory");
        var inventory = Focused(panels, "Inventory");
        DevBackendLink.PumpUntil(scene.Loop, () => Active<InventoryItem>(inventory).Count == 1, "the bought case in the inventory");
        var caseCard = Active<InventoryItem>(inventory)[0];
        // A case cannot be worn, so its card must hide the equip button.
        Assert.Equal(("CASE", "幽光武器箱", false), (caseCard.Info!.itemType, caseCard.nameText!.Value, caseCard.equipButton!.GameObject.ActiveSelf));
        Click(scene, caseCard.clickButton!);
        var opening = Focused(panels, "CaseDetail");
        Click(scene, ButtonLabelled(opening, "开箱（1 钥匙币）"));
        // Waits for the stored result and the status text together, so that the screenshot below
        // is not taken before the panel has shown the skin.
        DevBackendLink.PumpUntil(scene.Loop, () => economy.LastUnboxResult != null && Status(opening).StartsWith("开出：", StringComparison.Ordinal), "the unboxed skin");
        var unboxed = economy.LastUnboxResult!.skinItem!;
        var unboxShot = scene.Shot(window, "lobby-case-unboxed.png");
        // The panel lists the unboxed skin after its other skin tiles, so the last active tile is
        // the result.
        var result = Active<SkinItem>(opening).Last();
        Assert.Equal(EconomyCatalogue.SkinByClientId(unboxed.clientId)!.Name, result.skinNameText!.Value);
        var rarity = Code.RarityColorConfig.GetColor(unboxed.rarity);
        Assert.True(ScreenPixels.Share(unboxShot, result.backgroundImage!.RectTransform, c => Tinted(c, rarity)) > 0.3f, "the unboxed skin's plate is not in its rarity's colour");
        Assert.Contains(EconomyCatalogue.Skins, s => s.ClientId == unboxed.clientId);

        using (scene.World.MakeCurrent()) panels.HidePanel(opening);
        // The list pattern matches only a single entry of type SKIN, so the wait ends once the
        // opened case has gone and the new skin has come.
        DevBackendLink.PumpUntil(scene.Loop, () => Active<InventoryItem>(inventory) is [{ Info.itemType: "SKIN" }], "the inventory after the unbox");
        var skinCard = Active<InventoryItem>(inventory)[0];
        // A fresh skin is trade-locked: worn, never given away yet.
        Assert.Equal((true, false, false, true), (skinCard.equipButton!.GameObject.ActiveSelf, skinCard.giftButton!.GameObject.ActiveSelf, skinCard.marketListButton!.GameObject.ActiveSelf, skinCard.lockIconButton!.GameObject.ActiveSelf));
        Click(scene, skinCard.equipButton);
        // The unequip button takes the place of the equip button once the skin is worn, so its
        // appearance marks the end of the round trip.
        DevBackendLink.PumpUntil(scene.Loop, () => skinCard.unequipButton!.GameObject.ActiveSelf, "the skin worn");
        Assert.Equal(unboxed.itemUniqueId, economy.SkinConfig[unboxed.weaponType!].itemUniqueId);
        Assert.False(skinCard.equipButton.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_case_sold_from_the_inventory_is_among_the_own_market_listings_until_withdrawn()
    {
        await using var rig = await Rig.StartAsync("economy-market");
        var (scene, backend, panels, economy) = (rig.Scene, rig.Backend, rig.Panels, rig.Economy);
        var profile = backend.State.ProfileByUsername("alice")!;
        // Exactly the price of one case, so the balance of 0 shows that the purchase went through.
        lock (backend.State.Gate) profile.CaseCoin = 100;
        // Bought through the manager and not the shop panel, because this test is about selling.
        // Case 1 is the one whose name is checked in the listing.
        using (scene.World.MakeCurrent()) economy.BuyCase(1);
        DevBackendLink.PumpUntil(scene.Loop, () => economy.CurrencyBalance?.caseCoin == 0, "the purchase");

        Show(scene, panels, "Inventory");
        var inventory = Focused(panels, "Inventory");
        DevBackendLink.PumpUntil(scene.Loop, () => Active<InventoryItem>(inventory).Count == 1, "the case in the inventory");
        Sell(scene, panels, Active<InventoryItem>(inventory)[0], "abc");
        // A price that is not a number must be refused with a prompt, and the card must stay in
        // the inventory, because the next line sells the same card.
        Assert.Contains("价格必须是正整数。", PromptMessages(panels));
        Sell(scene, panels, Active<InventoryItem>(inventory)[0], "50");
        DevBackendLink.PumpUntil(scene.Loop, () => Active<InventoryItem>(inventory).Count == 0, "the listed case leaving the inventory");

        Show(scene, panels, "Market");
        var market = Focused(panels, "Market");
        // The status is empty until the first page has come, so any text in it means that the
        // market is ready for the filter click.
        DevBackendLink.PumpUntil(scene.Loop, () => Status(market).Length > 0, "the market's first page");
        Click(scene, FilterLabelled(market, "全部上架"));
        DevBackendLink.PumpUntil(scene.Loop, () => Active<MarketItem>(market) is [{ delistButton.GameObject.ActiveSelf: true }], "the own listing");
        var listing = Active<MarketItem>(market)[0];
        // The seller's name is left empty on the player's own listing, and a withdraw button
        // stands in place of the buy button.
        Assert.Equal(("50", "", "幽光武器箱"), (listing.priceText!.Value, listing.sellerText!.Value, listing.inventoryItem!.nameText!.Value));
        Assert.Equal((false, true), (listing.buyButton!.GameObject.ActiveSelf, listing.delistButton!.GameObject.ActiveSelf));
        Click(scene, listing.delistButton);
        DevBackendLink.PumpUntil(scene.Loop, () => Active<MarketItem>(market).Count == 0 && Status(market) == "暂无上架物品", "the listing withdrawn");
    }

    [Fact]
    public async Task Ten_skins_of_one_rarity_chosen_in_the_crafting_panel_craft_one_of_the_next()
    {
        await using var rig = await Rig.StartAsync("economy-craft");
        var (scene, backend, panels, economy) = (rig.Scene, rig.Backend, rig.Panels, rig.Economy);
        var profile = backend.State.ProfileByUsername("alice")!;
        // Item s0 gets skin 104, the restricted one, and s1 to s10 get skin 101, just the ten that
        // a craft uses up. The times lie a minute apart, so no two items share one.
        lock (backend.State.Gate)
            for (var i = 0; i < 11; i++)
                profile.Items.Add(new OwnedItem { UniqueId = "s" + i, ConfigId = i == 0 ? 104 : 101, WearValue = 0.2, AcquireTime = DateTime.UtcNow.AddMinutes(-i) });

        Show(scene, panels, "CraftSkin");
        var craft = Focused(panels, "CraftSkin");
        DevBackendLink.PumpUntil(scene.Loop, () => Active<CraftSkinItem>(craft).Count == 11, "the player's skins");
        // The first choice fixes the rarity: the restricted skin leaves the list.
        Click(scene, Active<CraftSkinItem>(craft).First(r => r.mainText!.Value.Contains("青苔", StringComparison.Ordinal)).moveInButton!);
        // Eleven rows less the restricted skin and the one already chosen leave nine that can
        // still be moved in.
        DevBackendLink.PumpUntil(scene.Loop, () => Active<CraftSkinItem>(craft).Count(r => r.moveInButton!.GameObject.ActiveSelf) == 9, "the list of one rarity");
        Assert.DoesNotContain(Active<CraftSkinItem>(craft), r => r.mainText!.Value.Contains("夜巡", StringComparison.Ordinal));
        while (Active<CraftSkinItem>(craft).FirstOrDefault(r => r.moveInButton!.GameObject.ActiveSelf) is { } row) Click(scene, row.moveInButton!);
        // The loop above reads the rows afresh after each click, because a click changes which
        // rows can be moved in. One first choice and nine more make ten.
        Assert.Equal(10, Active<CraftSkinItem>(craft).Count(r => r.removeButton!.GameObject.ActiveSelf));
        Assert.Equal("AK-47 | 青苔 | 久经沙场", Active<CraftSkinItem>(craft)[0].mainText!.Value);

        // Crafting turns 11 items into 2: ten are used up, the restricted skin stays, and one new
        // skin is added.
        Click(scene, ButtonLabelled(craft, "合成"));
        // The crafted skin is told, and stays told once the inventory comes back without the materials.
        DevBackendLink.PumpUntil(scene.Loop, () => economy.LastCraftResult != null && Active<CraftSkinItem>(craft).Count == 2, "the crafted skin");
        Assert.Contains("合成获得：受限", Status(craft), StringComparison.Ordinal);
        Assert.Equal("RESTRICTED", economy.LastCraftResult!.rarity);
        // No row may still offer a remove button, so the used materials must also have left the
        // selection.
        Assert.DoesNotContain(Active<CraftSkinItem>(craft), r => r.removeButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public async Task A_pending_gift_is_accepted_in_the_gift_panel_and_a_mail_opened_from_the_mail_list_receives_its_skin()
    {
        var sent = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Local);
        // The callback runs before the player signs in, so the second account and the mail already
        // exist when the login is answered.
        await using var rig = await Rig.StartAsync("economy-gifts", backend =>
        {
            backend.Accounts.AddAccount("bob", "pw", "鲍勃");
            backend.Accounts.MailsJson = _ => Code.JsonHelper.ToJson(new List<Code.ApiEntity.EmailMessage>
            {
                new() { id = 5, subject = "欢迎来到 QEX", content = "送你一把皮肤", skinId = "ak47_moss", sendTime = sent, expirationTime = DateTime.Now.AddDays(6) },
            });
        });
        var (scene, backend, panels) = (rig.Scene, rig.Backend, rig.Panels);
        DevBackendLink.PumpUntil(scene.Loop, () => rig.Account.Emails.Count == 1, "the mail");
        var (alice, bob) = (backend.State.ProfileByUsername("alice")!, backend.State.ProfileByUsername("bob")!);
        // The gift expires 5.5 minutes past the two hours. The spare half minute keeps the text at
        // 5 minutes if the panel is read within 30 seconds; with exactly 5 it would soon show 4.
        var now = DateTime.UtcNow;
        // The gift is written straight into the backend's state, so no second client has to send
        // it. The id counter is advanced under the same lock.
        lock (backend.State.Gate)
            backend.State.State.Gifts.Add(new GiftRecord(backend.State.State.NextGiftId++,
                new OwnedItem { UniqueId = "g1", ConfigId = 107, WearValue = 0.01, AcquireTime = now }, bob.Id, alice.Id, now, now.AddHours(2).AddMinutes(5.5)));

        Show(scene, panels, "Gift");
        var gifts = Focused(panels, "Gift");
        DevBackendLink.PumpUntil(scene.Loop, () => Active<GiftItem>(gifts).Count == 1, "the pending gift");
        var gift = Active<GiftItem>(gifts)[0];
        Assert.Equal(("来自鲍勃的", "2时5分后过期", "余烬", "崭新出厂"), (gift.senderText!.Value, gift.expireText!.Value, gift.itemNameText!.Value, gift.wearText!.Value));
        Click(scene, gift.acceptButton!);
        DevBackendLink.PumpUntil(scene.Loop, () => Active<GiftItem>(gifts).Count == 0 && Status(gifts) == "没有待处理的礼物", "the gift answered");
        // Checks the backend's own record as well as the panel: the item must be among the
        // player's items under its old unique id.
        lock (backend.State.Gate) Assert.Contains(alice.Items, i => i.UniqueId == "g1");

        Show(scene, panels, "Email");
        var mails = Focused(panels, "Email");
        var row = Assert.Single(Active<MessageItem>(mails));
        Assert.Equal(("欢迎来到 QEX", Color.White), (row.titleText!.Value, row.image!.Color));
        Assert.Same(row.giftIcon, row.iconImage!.Sprite);
        // A mail whose skin has not been received may not be deleted. The click must bring up the
        // prompt and leave the row in place, since the row is opened next.
        Click(scene, row.deleteButton!);
        Assert.Contains(MessageItem.UnreceivedSkin, PromptMessages(panels));
        Click(scene, row.GetComponent<Button>()!);
        DevBackendLink.PumpUntil(scene.Loop, () => panels.Core.CurrentFocusedPanel is BasePanel { Name: "Message" }, "the mail opened");
        var message = Focused(panels, "Message");
        Assert.Equal("欢迎来到 QEX", message.Transform.Find("Box")!.Find("Title")!.GameObject.GetComponent<Text>()!.Value);
        Click(scene, ButtonLabelled(message, "领取皮肤"));
        var session = backend.Sessions[0];
        DevBackendLink.PumpUntil(scene.Loop, () => session.Received.Any(e => e.Command == "ReceiveSkin"), "the skin asked for");
        // The test waits only for ReceiveSkin. ReadMessage must have arrived by then, because
        // opening the mail comes first, and First throws if it is missing. Both carry the mail's
        // id as their only parameter.
        Assert.Equal("5", Assert.Single(session.Received.First(e => e.Command == "ReadMessage").Parameters!));
        Assert.Equal("5", Assert.Single(session.Received.First(e => e.Command == "ReceiveSkin").Parameters!));
    }

    /// <summary>
    /// The shipped content and a local backend in a world with the panel manager, the account and the economy
    /// manager, "alice" logged in over the socket.
    /// </summary>
    private sealed class Rig : IAsyncDisposable
    {
        /// <summary>
        /// Private, because a Rig built here alone has no managers yet; StartAsync fills in the
        /// remaining properties before it hands the Rig out.
        /// </summary>
        private Rig(WindowTestScene scene, DevBackendServer backend) => (Scene, Backend) = (scene, backend);

        public WindowTestScene Scene { get; }
        public DevBackendServer Backend { get; }
        public PanelManager Panels { get; private set; } = null!;
        public UserInfoManager Account { get; private set; } = null!;
        public SkinEconomyManager Economy { get; private set; } = null!;

        /// <summary>
        /// Starts the content and the backend, prepares the accounts, connects, adds the managers
        /// and signs in, in that order. Sign-in needs the session that the connection creates, and
        /// the managers must exist before the login reaches the client. The caller gets the Rig
        /// only once the client itself reports the login.
        /// </summary>
        public static async Task<Rig> StartAsync(string name, Action<DevBackendServer>? prepare = null)
        {
            var scene = new WindowTestScene(name, Vector2.Zero, cameraSize: 6f);
            // Set before the shipped content starts, so that the content finds the in-memory
            // preferences from its first frame.
            scene.World.SetService(PreferenceStore.InMemory());
            scene.StartShippedContent();
            var rig = new Rig(scene, DevBackendLink.StartServer());
            try
            {
                scene.FramesUntil(() => ClientHotAssembly.IsLoaded, 300);
                rig.Backend.Accounts.AddAccount("alice", "pw", "爱丽丝");
                prepare?.Invoke(rig.Backend);
                using (scene.World.MakeCurrent())
                {
                    rig.Panels = new GameObject("PanelManager", scene.World).AddComponent<PanelManager>();
                    DevBackendLink.Connect(scene.Loop, rig.Backend);
                    rig.Account = new GameObject("UserInfoManager", scene.World).AddComponent<UserInfoManager>();
                    rig.Economy = new GameObject("SkinEconomyManager", scene.World).AddComponent<SkinEconomyManager>();
                    // Gives the new managers one frame to run before the login is sent to them.
                    scene.Frames(1);
                    await rig.Backend.Accounts.SignInAsync(rig.Backend.Sessions[0], "alice");
                }
                DevBackendLink.PumpUntil(scene.Loop, () => rig.Account.IsLogin, "the login");
                return rig;
            }
            catch
            {
                // The caller never receives a Rig that failed to start and so cannot dispose it;
                // it is cleaned up here, and the plain throw keeps the exception's stack trace.
                await rig.DisposeAsync();
                throw;
            }
        }

        public async ValueTask DisposeAsync()
        {
            // The client side stops first, so that it is not left running against a backend that
            // has gone.
            Scene.StopShippedContent();
            await Backend.DisposeAsync();
        }
    }

    /// <summary>The card's sell button, then the price typed into the one-line form and confirmed.</summary>
    private static void Sell(WindowTestScene scene, PanelManager panels, InventoryItem card, string price)
    {
        Click(scene, card.marketListButton!);
        // Click has already run a frame, so the form is open by now. Single fails unless exactly
        // one such form is active, so a form from an earlier sale must not linger.
        var form = panels.GetComponentsInChildren<BasePanel>().Single(p => p.Name.StartsWith("OneLineForm", StringComparison.Ordinal) && p.GameObject.ActiveSelf);
        using (scene.World.MakeCurrent())
        {
            // The text is set without raising the field's change event; the form has to read the
            // price when Confirm is invoked.
            form.GetComponentInChildren<InputField>()!.SetTextWithoutNotify(price);
            form.GetComponentsInChildren<Button>().Single(b => b.Name == "Confirm").OnClick.Invoke();
        }
        scene.Frames(1);
    }

    private static List<string> PromptMessages(PanelManager panels) =>
        panels.GetComponentsInChildren<global::UI.Panel.PromptPanel>().Where(p => p.GameObject.ActiveSelf).Select(p => p.messageText!.Value).ToList();

    private static Button FilterLabelled(BasePanel panel, string label) =>
        panel.Transform.Find("Box")!.Find("Filters")!.GameObject.GetComponentsInChildren<Button>().Single(b => b.GetComponentInChildren<Text>()!.Value == label);


    /// <summary>Whether a pixel is the colour darkened or lightened a little, as the card plate's shading tints it.</summary>
    private static bool Tinted(Color pixel, Color color)
    {
        var dot = pixel.R * color.R + pixel.G * color.G + pixel.B * color.B;
        var scale = dot / (color.R * color.R + color.G * color.G + color.B * color.B);
        var (r, g, b) = (pixel.R - scale * color.R, pixel.G - scale * color.G, pixel.B - scale * color.B);
        return scale is > 0.5f and < 1.1f && r * r + g * g + b * b < 0.01f;
    }

    /// <summary>
    /// The frame after ShowPanel lets the panel open and take the focus, which callers check next
    /// with Focused.
    /// </summary>
    private static void Show(WindowTestScene scene, PanelManager panels, string name)
    {
        using (scene.World.MakeCurrent()) panels.ShowPanel(name);
        scene.Frames(1);
    }

    /// <summary>
    /// Invokes the click event directly, with no pointer involved. It therefore proves nothing
    /// about the button being visible, and tests that care check ActiveSelf themselves.
    /// </summary>
    private static void Click(WindowTestScene scene, Button button)
    {
        using (scene.World.MakeCurrent()) button.OnClick.Invoke();
        scene.Frames(1);
    }

    /// <summary>
    /// Doubles as an assertion: if nothing is focused, or the focused object is not a BasePanel,
    /// the name compared is null and the test fails here.
    /// </summary>
    private static BasePanel Focused(PanelManager panels, string name)
    {
        var panel = panels.Core.CurrentFocusedPanel as BasePanel;
        Assert.Equal(name, panel?.Name);
        return panel!;
    }

    /// <summary>
    /// Fetches inactive components too and then filters on the whole hierarchy, so a tile under a
    /// hidden parent is left out even if it is active itself. Callers rely on the order of the
    /// result when they take the first or last item.
    /// </summary>
    private static List<T> Active<T>(BasePanel panel) where T : Component =>
        panel.GetComponentsInChildren<T>(includeInactive: true).Where(c => c.GameObject.ActiveInHierarchy).ToList();

    private static string Status(BasePanel panel) => panel.Transform.Find("Box")!.Find("Status")!.GameObject.GetComponent<Text>()!.Value;

    /// <summary>
    /// The label must match in full, so one that holds a price also checks that price. Single
    /// throws when no button, or more than one, carries the label.
    /// </summary>
    private static Button ButtonLabelled(BasePanel panel, string label) =>
        panel.Transform.Find("Box")!.Find("Buttons")!.GameObject.GetComponentsInChildren<Button>().Single(b => b.GetComponentInChildren<Text>()!.Value == label);
}
