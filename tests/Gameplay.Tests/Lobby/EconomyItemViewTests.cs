/*
 * Fills the economy's item cards, gift, market, crafting, skin and battle pass rows and mails from
 * records, then reads back their texts, colours, sprites and visible buttons. The constructor puts
 * one gun and one skin into the world's catalogues and adds the economy manager, whose worn skins
 * the inventory cards consult. Helpers build a card's child parts by hand, since no prefab is
 * loaded, and wire them to its fields before SetData is called. Cards with a replaceable clock get
 * the fixed moment; mails are compared with the real clock.
 */
using Code;
using Code.ApiEntity;
using Code.AssetRecords;
using Code.ItemTypes;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.CommonUtil.Settings;
using QEX.Gameplay.Tests.Framework.UI;
using UI;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The economy's cards filled from records at a fixed clock, against a small skin catalogue.</summary>
public sealed class EconomyItemViewTests : IDisposable
{
    /// <summary>
    /// The fixed moment handed to cards and used to build the dates in their records.
    /// </summary>
    private static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Local);

    private readonly PanelWorld _panels = new();
    /// <summary>
    /// Kept in a field so that tests can check for this very sprite on a card, not just for some
    /// sprite.
    /// </summary>
    private readonly Sprite _emberSprite = Sprite.Create(new Texture2D(4, 16));
    private readonly SkinEconomyManager _economy;

    /// <summary>
    /// Only ak47_ember resolves to a catalogue name and sprite; ids such as "gone", "nope" and
    /// "unknown" exercise the fallbacks. xUnit builds a new instance for each test, so a skin worn
    /// in one does not carry over to the next.
    /// </summary>
    public EconomyItemViewTests()
    {
        ItemTypeManager.Catalog(_panels.World).Add(new GunType { typeId = "ak47", typeName = "AK-47" });
        ItemSkinManager.Catalog(_panels.World).Add(new ItemSkin { typeId = "ak47", skinId = "ak47_ember", skinName = "余烬", sprite = _emberSprite });
        _economy = new GameObject("SkinEconomyManager", _panels.World).AddComponent<SkinEconomyManager>();
    }

    public void Dispose() => _panels.Dispose();

    private static string Local(TimeSpan fromNow) => (Now + fromNow).ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The configName differs from the catalogue's name on purpose: a card that shows "backend
    /// name" has missed the catalogue lookup.
    /// </summary>
    private static InventoryItemInfo Skin(string id, bool tradeable = true, string? lockUntil = null) => new()
    {
        itemUniqueId = id, itemType = "SKIN", clientId = "ak47_ember", configName = "backend name", rarity = "COVERT",
        weaponType = "ak47", wearLevel = "FIELD_TESTED", wearValue = 0.25, tradeable = tradeable, lockUntil = lockUntil,
    };

    /// <summary>
    /// A case has no weapon type, rarity or wear, so a card must clear whatever a skin left behind.
    /// </summary>
    private static InventoryItemInfo Case() => new() { itemUniqueId = "c1", itemType = "CASE", clientId = "case_glow", configName = "幽光武器箱", tradeable = true };

    /// <summary>
    /// Builds an active object under the parent and returns its new component, standing in for a
    /// part a prefab would supply.
    /// </summary>
    private T Child<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name, _panels.World);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Builds an inventory card with its parts wired but no data, so a test can also probe it
    /// before its first SetData.
    /// </summary>
    private InventoryItem Card(List<string> calls)
    {
        var root = new GameObject("Card", _panels.World);
        var card = root.AddComponent<InventoryItem>();
        card.caseIconImage = Child<Image>(root, "Case");
        card.skinIconImage = Child<Image>(root, "Skin");
        card.rarityBgImage = Child<Image>(root, "Plate");
        (card.nameText, card.weaponTypeText, card.wearText, card.wearValueText) = (Child<Text>(root, "Name"), Child<Text>(root, "Type"), Child<Text>(root, "Wear"), Child<Text>(root, "WearValue"));
        // The applier sits on the skin image's own object, and it is through that image that the
        // tests look up the bound material.
        card.wearMaskApplier = card.skinIconImage.GameObject.AddComponent<WearMaskApplier>();
        // The mask texture and shader are tiny placeholders: the tests check whether a material is
        // bound, not how it looks.
        card.wearMaskApplier.config = new WearMaskConfig { wearMaskTexture = new Texture2D(4, 4) };
        card.wearMaskApplier.wearShader = new Shader("Test/WearMask", null, "test.fs");
        (card.lockIconButton, card.clickButton, card.equipButton, card.unequipButton) = (Child<Button>(root, "Lock"), Child<Button>(root, "Click"), Child<Button>(root, "Equip"), Child<Button>(root, "Unequip"));
        (card.giftButton, card.marketListButton, card.removeButton) = (Child<Button>(root, "Gift"), Child<Button>(root, "Sell"), Child<Button>(root, "Remove"));
        // Without the fixed clock, a lock ending five hours after the test's moment would be
        // judged against the day of the run.
        card.Now = () => Now;
        return card;
    }

    /// <summary>
    /// Each callback logs its action and the item id, so the list shows which callback ran, for
    /// which item and in what order.
    /// </summary>
    private static void Fill(InventoryItem card, InventoryItemInfo info, List<string> calls) =>
        card.SetData(info, i => calls.Add("click " + i.itemUniqueId), i => calls.Add("equip " + i.itemUniqueId), i => calls.Add("unequip " + i.itemUniqueId),
            i => calls.Add("gift " + i.itemUniqueId), i => calls.Add("sell " + i.itemUniqueId), i => calls.Add("delete " + i.itemUniqueId));

    /// <summary>
    /// Lists the visible buttons by name in the fixed order of this array, so the expected strings
    /// must follow the same order, for example "lock equip remove".
    /// </summary>
    private static string Shown(InventoryItem card) => string.Join(' ',
        new (string Name, Component? Part)[] { ("lock", card.lockIconButton), ("equip", card.equipButton), ("unequip", card.unequipButton), ("gift", card.giftButton), ("sell", card.marketListButton), ("remove", card.removeButton) }
            .Where(p => p.Part!.GameObject.ActiveSelf).Select(p => p.Name));

    [Fact]
    public void A_skin_card_shows_the_catalogue_skin_its_wear_and_mask_on_its_rarity()
    {
        var card = Card([]);
        // The name and weapon come from the catalogue, the wear word from the code FIELD_TESTED,
        // and 0.25 is printed with eight decimals.
        Fill(card, Skin("s1"), []);
        Assert.Equal(("余烬", "AK-47", "久经沙场", "0.25000000"), (card.nameText!.Value, card.weaponTypeText!.Value, card.wearText!.Value, card.wearValueText!.Value));
        Assert.Same(_emberSprite, card.skinIconImage!.Sprite);
        Assert.Equal((true, false), (card.skinIconImage.GameObject.ActiveSelf, card.caseIconImage!.GameObject.ActiveSelf));
        Assert.Equal(RarityColorConfig.Covert, card.rarityBgImage!.Color);
        // The mask receives the item's id as well as its wear value; both are checked because the
        // case below must clear the id.
        Assert.Equal(("s1", 0.25f), (card.wearMaskApplier!.ItemUniqueId, card.wearMaskApplier.WearValue));
        // A bound material shows that the mask was really applied to the image.
        Assert.NotNull(MaterialBindings.Get(card.skinIconImage));

        // A skin the catalogue lacks keeps the backend's name; a case hides the skin's parts and clears the wear.
        Fill(card, With(Skin("s2"), i => (i.clientId, i.configName, i.wearValue) = ("gone", "<b>名", null)), []);
        // Without a catalogue entry the weapon text is empty, and a null wear value hides its text
        // instead of printing zero.
        Assert.Equal(("", false), (card.weaponTypeText.Value, card.wearValueText.GameObject.ActiveSelf));
        // The backend's name is foreign text, so its tag must not reach the label as rich-text
        // markup.
        Assert.DoesNotContain("<b>", card.nameText.Value, StringComparison.Ordinal);
        // The same card is filled a third time, which shows that parts left over from a skin are
        // hidden again.
        Fill(card, Case(), []);
        Assert.Equal(("幽光武器箱", false, true), (card.nameText.Value, card.skinIconImage.GameObject.ActiveSelf, card.caseIconImage.GameObject.ActiveSelf));
        Assert.Equal((false, false, false), (card.weaponTypeText.GameObject.ActiveSelf, card.wearText.GameObject.ActiveSelf, card.wearValueText.GameObject.ActiveSelf));
        Assert.Equal(("", RarityColorConfig.Default), (card.wearMaskApplier.ItemUniqueId, card.rarityBgImage.Color));
        // The mask material must go with the skin, or the reused card would keep drawing it.
        Assert.Null(MaterialBindings.Get(card.skinIconImage));
    }

    /// <summary>
    /// Pairs a state's name with the buttons expected, in the order that Shown lists them.
    /// </summary>
    public static TheoryData<string, string> ButtonStates => new()
    {
        { "tradeable", "equip gift sell" },
        { "untradeable", "lock equip remove" },
        { "equipped", "unequip" },
        { "equipped untradeable", "lock unequip" },
        { "locked", "lock" },
        { "case", "gift sell" },
    };

    [Theory]
    [MemberData(nameof(ButtonStates))]
    public void Card_buttons_follow_the_items_state(string state, string shown)
    {
        // "tradeable" and "equipped" both fall to the default, a plain tradeable skin; what
        // differs is whether it is worn, set just below.
        var info = state switch
        {
            "untradeable" or "equipped untradeable" => Skin("s1", tradeable: false),
            "locked" => Skin("s1", lockUntil: Local(TimeSpan.FromHours(5))),
            "case" => Case(),
            _ => Skin("s1"),
        };
        // The skin is put on before the card is filled, so SetData itself has to read the worn
        // state.
        if (state.StartsWith("equipped", StringComparison.Ordinal)) Worn("s1");
        var card = Card([]);
        Fill(card, info, []);
        Assert.Equal(shown, Shown(card));
    }

    [Fact]
    public void Clicks_reach_their_callbacks_and_the_equipped_state_follows_the_worn_skins()
    {
        var calls = new List<string>();
        var card = Card(calls);
        // A click before any data is set must neither throw nor log; the exact list checked below
        // would show an extra entry.
        card.equipButton!.OnClick.Invoke();
        Fill(card, Skin("s1", tradeable: false), calls);
        foreach (var button in new[] { card.clickButton, card.equipButton, card.removeButton }) button!.OnClick.Invoke();
        Assert.Equal(["click s1", "equip s1", "delete s1"], calls);

        Worn("s1");
        // The worn skins changed after the card was filled, and this call updates the buttons
        // without a new SetData.
        card.RefreshEquippedState();
        Assert.Equal("lock unequip", Shown(card));

        // The untradeable skin is still on the card, so this click gives the plain prompt; the
        // next one, after refilling, names the end of the lock.
        card.lockIconButton!.OnClick.Invoke();
        Fill(card, Skin("s1", lockUntil: Local(TimeSpan.FromDays(2))), calls);
        card.lockIconButton.OnClick.Invoke();
        var expected = "该物品被限制交易。\n\n锁定至：" + (Now + TimeSpan.FromDays(2)).ToString("yyyy年M月d日 HH:mm", System.Globalization.CultureInfo.InvariantCulture);
        // Both prompts are read together, so their order also matches the order of the clicks.
        Assert.Equal(["该物品不可交易。", expected], PromptReader.Messages(_panels.Panels));
    }

    [Fact]
    public void Gift_market_craft_and_skin_cards_show_their_records()
    {
        var root = new GameObject("Gift", _panels.World);
        var gift = root.AddComponent<GiftItem>();
        (gift.senderText, gift.expireText, gift.itemNameText) = (Child<Text>(root, "Sender"), Child<Text>(root, "Expire"), Child<Text>(root, "Name"));
        gift.acceptButton = Child<Button>(root, "Accept");
        gift.Now = () => Now;
        var accepted = new List<long>();
        // The expiry lies 2 hours 5 minutes after the card's clock, which gives the text expected
        // below. The last callback is null, which SetData must accept.
        gift.SetData(new GiftInfo { giftTransactionId = 4, senderNickname = "Ann", expireAt = Local(new TimeSpan(2, 5, 0)), item = Skin("s1") }, g => accepted.Add(g.giftTransactionId), null);
        gift.acceptButton.OnClick.Invoke();
        Assert.Equal(("来自Ann的", "2时5分后过期", "余烬"), (gift.senderText.Value, gift.expireText.Value, gift.itemNameText.Value));
        Assert.Equal([4L], accepted);

        var marketRoot = new GameObject("Market", _panels.World);
        var market = marketRoot.AddComponent<MarketItem>();
        // A listing shows its item through a nested inventory card, so one is built and attached
        // first.
        market.inventoryItem = Card([]);
        (market.priceText, market.sellerText, market.listedAtText) = (Child<Text>(marketRoot, "Price"), Child<Text>(marketRoot, "Seller"), Child<Text>(marketRoot, "Listed"));
        (market.buyButton, market.delistButton) = (Child<Button>(marketRoot, "Buy"), Child<Button>(marketRoot, "Delist"));
        var listing = new MarketListingInfo { itemUniqueId = "m1", itemType = "SKIN", clientId = "ak47_ember", rarity = "COVERT", weaponType = "ak47", price = 1500, sellerNickname = "Bob", listedAt = "2026-04-30T08:05:09" };
        // The player's own listing hides the seller and offers delisting.
        market.SetData(listing, isMyListing: true, null, null);
        Assert.Equal(("1500", "", "2026年4月30日 08:05:09"), (market.priceText.Value, market.sellerText.Value, market.listedAtText.Value));
        Assert.Equal((false, true), (market.buyButton.GameObject.ActiveSelf, market.delistButton.GameObject.ActiveSelf));
        // The same listing seen as another player's turns both buttons round and names the seller,
        // on the already filled card.
        market.SetData(listing, isMyListing: false, null, null);
        Assert.Equal(("Bob", true, false), (market.sellerText.Value, market.buyButton.GameObject.ActiveSelf, market.delistButton.GameObject.ActiveSelf));
        // The listing record above sets no tradeable flag, yet the item passed on to the nested
        // card counts as tradeable.
        Assert.True(market.inventoryItem.Info!.tradeable);

        var craftRoot = new GameObject("Craft", _panels.World);
        var craft = craftRoot.AddComponent<CraftSkinItem>();
        (craft.mainText, craft.wearValueText, craft.moveInButton, craft.removeButton) = (Child<Text>(craftRoot, "Main"), Child<Text>(craftRoot, "Wear"), Child<Button>(craftRoot, "In"), Child<Button>(craftRoot, "Out"));
        // On the left side the move-in button shows and remove is hidden; the text takes the
        // rarity's colour.
        craft.SetData(Skin("s1"), isLeft: true, showMoveIn: true, null, null);
        Assert.Equal(("AK-47 | 余烬 | 久经沙场", RarityColorConfig.Covert, true, false), (craft.mainText.Value, craft.mainText.Color, craft.moveInButton.GameObject.ActiveSelf, craft.removeButton.GameObject.ActiveSelf));
        // On the right side the move-in button stays hidden although showMoveIn is true. Lacking a
        // catalogue entry, the text falls back to the raw weapon type and the backend's name, and
        // a null wear value leaves its text empty.
        craft.SetData(With(Skin("s1"), i => (i.clientId, i.configName, i.wearValue) = ("gone", "旧", null)), isLeft: false, showMoveIn: true, null, null);
        Assert.Equal(("ak47 | 旧 | 久经沙场", "", false, true), (craft.mainText.Value, craft.wearValueText.Value, craft.moveInButton.GameObject.ActiveSelf, craft.removeButton.GameObject.ActiveSelf));

        var skinRoot = new GameObject("Skin", _panels.World);
        var skin = skinRoot.AddComponent<SkinItem>();
        (skin.skinNameText, skin.weaponTypeText, skin.backgroundImage) = (Child<Text>(skinRoot, "Name"), Child<Text>(skinRoot, "Type"), Child<Image>(skinRoot, "Back"));
        // With neither a catalogue entry nor a name in the record, the client id itself is shown.
        skin.SetData(new CaseContainedSkinInfo { clientId = "nope", rarity = "MIL_SPEC" });
        Assert.Equal(("nope", "", RarityColorConfig.MilSpec), (skin.skinNameText.Value, skin.weaponTypeText.Value, skin.backgroundImage.Color));
        // The rare special slot shows no skin name, just its colour.
        skin.SetRareSpecial();
        Assert.Equal((false, RarityColorConfig.RareSpecial), (skin.skinNameText.GameObject.ActiveSelf, skin.backgroundImage.Color));
        // Reusing the card after the rare special slot must bring the hidden name text back.
        skin.SetData(new UnboxResultInfo { skinItem = Skin("u1") });
        Assert.Equal(("余烬", "AK-47", true), (skin.skinNameText.Value, skin.weaponTypeText.Value, skin.skinNameText.GameObject.ActiveSelf));
    }

    [Fact]
    public void Battle_pass_mail_and_ticket_rows()
    {
        var root = new GameObject("Pass", _panels.World);
        var pass = root.AddComponent<BattlePassSkinItem>();
        (pass.skinImage, pass.skinNameText, pass.levelText) = (Child<Image>(root, "Image"), Child<Text>(root, "Name"), Child<Text>(root, "Level"));
        pass.firstHint = new GameObject("Hint", _panels.World);
        // Level 1 shows the first hint; level 12 below must hide it again.
        pass.SetData("ak47_ember", 1);
        Assert.Equal(("AK-47 余烬", "1", true, _emberSprite), (pass.skinNameText.Value, pass.levelText.Value, pass.firstHint.ActiveSelf, pass.skinImage.Sprite));
        // An unknown skin clears the name and sprite of the previous one and logs a warning that
        // contains its id.
        pass.SetData("unknown", 12);
        Assert.Equal(("", "12", false, null), (pass.skinNameText.Value, pass.levelText.Value, pass.firstHint.ActiveSelf, pass.skinImage.Sprite));
        Assert.Single(_panels.Log.At(LogLevel.Warning), l => l.Contains("unknown", StringComparison.Ordinal));

        // ExpiryText takes the current time as an argument, so this check can use the fixed
        // moment.
        Assert.Equal("已过期", MessageItem.ExpiryText(Now.AddSeconds(-1), Now));
        var row = new GameObject("Mail", _panels.World);
        var mail = row.AddComponent<MessageItem>();
        // This button is on the mail's own object and assigned to none of its fields, yet its
        // click opens the mail further down.
        var open = row.AddComponent<Button>();
        (mail.titleText, mail.sendTime, mail.expirationTime, mail.image, mail.iconImage) = (Child<Text>(row, "Title"), Child<Text>(row, "Sent"), Child<Text>(row, "Expires"), Child<Image>(row, "Back"), Child<Image>(row, "Icon"));
        mail.deleteButton = Child<Button>(row, "Delete");
        (mail.giftIcon, mail.messageIcon) = (Sprite.Create(new Texture2D(2, 2)), Sprite.Create(new Texture2D(2, 2)));
        // SetMessage is given no clock, so the times are offsets from the real one. A mail that
        // was read takes the read colour, and one carrying a skin shows the gift icon.
        mail.SetMessage(new EmailMessage { id = 3, subject = "欢迎", readAlready = true, skinId = "ak47_ember", sendTime = DateTime.Now.AddMinutes(-5), expirationTime = DateTime.Now.AddDays(-1) });
        Assert.Equal(("欢迎", "5分钟前", "已过期", mail.readedColor, mail.giftIcon), (mail.titleText.Value, mail.sendTime.Value, mail.expirationTime.Value, mail.image.Color, mail.iconImage.Sprite));
        mail.deleteButton.OnClick.Invoke();
        // The extra minute absorbs the time that passes before the card reads the clock; exactly
        // three days would already count as less than three.
        mail.SetMessage(new EmailMessage { id = 4, subject = "公告", sendTime = DateTime.Now, expirationTime = DateTime.Now.AddDays(3).AddMinutes(1) });
        Assert.Equal(("3天后过期", Color.White, mail.messageIcon), (mail.expirationTime.Value, mail.image.Color, mail.iconImage.Sprite));
        mail.deleteButton.OnClick.Invoke();
        // Deleting the mail with a skin warns about the unclaimed skin, while the plain mail just
        // asks for confirmation.
        Assert.Equal(["邮件中有未领取的皮肤。", "确定要删除邮件吗？"], PromptReader.Messages(_panels.Panels));
        // The panel has to be known before the click, and the step afterwards gives it a frame in
        // which to show.
        _panels.AddPanel("Message");
        open.OnClick.Invoke();
        _panels.Step();
        Assert.Contains(_panels.Events, e => e.StartsWith("Message:show ", StringComparison.Ordinal));

        // The ticket counter is given no data, and its object is expected to be inactive as soon
        // as the component is added.
        var ticket = new GameObject("Tickets", _panels.World).AddComponent<TicketCountShow>();
        Assert.False(ticket.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Replaces the worn skins with one entry under "ak47", the weapon type that Skin uses, so the
    /// lookup by weapon finds it.
    /// </summary>
    private void Worn(string itemUniqueId) => _economy.ApplySkinConfig(new Dictionary<string, EquippedSkinInfo> { ["ak47"] = new() { itemUniqueId = itemUniqueId } });

    /// <summary>
    /// Changes the given record itself and returns it for use inside an expression; pass a fresh
    /// record, not a shared one.
    /// </summary>
    private static InventoryItemInfo With(InventoryItemInfo info, Action<InventoryItemInfo> change)
    {
        change(info);
        return info;
    }
}
