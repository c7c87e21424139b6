/*
 * Builds the objects of the economy lists in code. Each builder makes a root with Box, adds the
 * item's component, hangs pictures, labels and buttons under it, stores them in the component's
 * fields and returns it. The builders attach no click handlers and fill in only fixed captions, so
 * item data and behaviour come from elsewhere. Children are placed by fractions of their parent,
 * measured from the bottom left, so the bands of one card must be changed together to stay clear
 * of each other. FitPictures is a separate step for after the sprites are set, as it reads their
 * proportions. The class keeps no state between calls.
 */
using System.Numerics;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI;

/// <summary>
/// The economy panels' cards, made in code under a list object: the inventory card (plate, picture with its
/// wear mask, names, lock and action buttons) and the skin tile. Pictures are the generated ones beside the app.
/// </summary>
public static class EconomyCards
{
    public const string PlateTexture = "textures/lobby/card_plate.png";
    public const string LockTexture = "textures/lobby/lock.png";
    /// <summary>
    /// Loaded through a Texture2D in SkinTile, whereas the two paths above are handed to an image's
    /// SpriteLocation.
    /// </summary>
    public const string RareSpecialTexture = "textures/lobby/rare_special.png";

    private static readonly Color CardBack = Color.FromBytes(26, 30, 38, 245);
    private static readonly Color ButtonBack = Color.FromBytes(52, 60, 78, 235);

    /// <summary>An inventory card of the given size at a place in its parent (top left anchored).</summary>
    public static InventoryItem InventoryCard(Transform parent, string name, Vector2 size, bool withActions = true)
    {
        // From the top down: the plate takes 1 to 0.55 of the height, the four labels 0.55 to
        // 0.12, and the action buttons 0.11 to 0.01.
        var root = Box(parent, name, size, CardBack);
        var card = root.AddComponent<InventoryItem>();
        // The whole card is one button. Its plate, icons and labels have RaycastTarget off so that
        // a click on them reaches the root; the lock and action buttons are separate buttons on
        // top.
        card.clickButton = root.AddComponent<Button>();
        card.rarityBgImage = Picture(root.Transform, "Plate", new Vector2(0f, 0.55f), new Vector2(1f, 1f), PlateTexture);
        // The skin and case icons share one centre on the plate and would overlap if both showed a
        // picture; a card is meant to show one of them.
        card.skinIconImage = Icon(root.Transform, "Skin", size, turned: true);
        card.caseIconImage = Icon(root.Transform, "Case", size, turned: false);
        // Sits on the skin icon's own object, not on the card's root, so the case icon has none.
        card.wearMaskApplier = card.skinIconImage.GameObject.AddComponent<WearMaskApplier>();
        card.nameText = Label(root.Transform, "Name", 0.42f, 0.55f, 20, bold: true);
        card.weaponTypeText = Label(root.Transform, "Type", 0.32f, 0.42f, 16);
        card.wearText = Label(root.Transform, "Wear", 0.22f, 0.32f, 16);
        card.wearValueText = Label(root.Transform, "WearValue", 0.12f, 0.22f, 14);
        card.lockIconButton = LockButton(root.Transform);
        // The five action fields stay unset on this path, which MarketCell takes, so code handling
        // such a card must allow for that.
        if (!withActions) return card;
        // Equip and Unequip share slot 0, and Gift and Remove share slot 1. The builder leaves
        // both of a pair in place, so whoever fills the card has to show just one.
        card.equipButton = Action(root.Transform, "Equip", "装备", 0);
        card.unequipButton = Action(root.Transform, "Unequip", "卸下", 0);
        card.giftButton = Action(root.Transform, "Gift", "赠送", 1);
        card.removeButton = Action(root.Transform, "Remove", "删除", 1);
        card.marketListButton = Action(root.Transform, "Sell", "出售", 2);
        return card;
    }

    /// <summary>Sizes the card's pictures to keep their sprites' proportions inside the plate.</summary>
    public static void FitPictures(InventoryItem card)
    {
        // The plate's size is the area to fit into, so without a plate neither icon is resized.
        if (card.rarityBgImage == null) return;
        var plate = card.rarityBgImage.RectTransform.Rect.Size;
        if (card.skinIconImage != null) Fit(card.skinIconImage, plate, turned: true);
        if (card.caseIconImage != null) Fit(card.caseIconImage, plate, turned: false);
    }

    /// <summary>Sizes a skin tile's picture to keep its sprite's proportions inside the plate.</summary>
    public static void FitPictures(SkinItem tile)
    {
        if (tile.backgroundImage != null && tile.iconImage != null) Fit(tile.iconImage, tile.backgroundImage.RectTransform.Rect.Size, turned: true);
    }

    /// <summary>The picture as large as fits the area (a turned one along its length) with its sprite's proportions.</summary>
    public static void Fit(Image image, Vector2 area, bool turned)
    {
        // Without a sprite, or with an empty one, the image keeps its present size; this also
        // keeps zero out of the divisions below.
        if (image.Sprite is not { } sprite || sprite.Rect.Width <= 0f || sprite.Rect.Height <= 0f) return;
        // For a turned picture its own width runs up the area's height. An area of 200 by 90 gives
        // across 72 and along 180; a 64 by 256 sprite then scales by min(1.125, 0.703) and becomes
        // 45 by 180, lying 180 wide and 45 high.
        var (across, along) = turned ? (area.Y * 0.8f, area.X * 0.9f) : (area.X * 0.8f, area.Y * 0.9f);
        var (w, h) = (sprite.Rect.Width, sprite.Rect.Height);
        var scale = MathF.Min(across / w, along / h);
        // Icon gives its rectangle coinciding anchors, so SizeDelta is the picture's full size. On
        // a rectangle stretched between anchors it would be added to the stretched size instead.
        image.RectTransform.SizeDelta = new Vector2(w * scale, h * scale);
    }

    /// <summary>A skin tile: the picture on its rarity's colour with its name and type below.</summary>
    public static SkinItem SkinTile(Transform parent, string name, Vector2 size)
    {
        var root = Box(parent, name, size, CardBack);
        var tile = root.AddComponent<SkinItem>();
        tile.backgroundImage = Picture(root.Transform, "Plate", new Vector2(0f, 0.35f), new Vector2(1f, 1f), PlateTexture);
        tile.iconImage = Icon(root.Transform, "Skin", size, turned: true);
        tile.skinNameText = Label(root.Transform, "Name", 0.18f, 0.35f, 20, bold: true);
        tile.weaponTypeText = Label(root.Transform, "Type", 0.02f, 0.18f, 16);
        // Only stored on the tile here; the icon does not show it until something assigns it.
        tile.rareSpecialSprite = Sprite.Create(new Texture2D(RareSpecialTexture, 64, 64));
        return tile;
    }

    /// <summary>A case of the shop: its icon, name and price on a tile that is one button.</summary>
    public static CaseShopItem CaseTile(Transform parent, string name, Vector2 size)
    {
        var root = Box(parent, name, size, CardBack);
        var tile = root.AddComponent<CaseShopItem>();
        tile.clickButton = root.AddComponent<Button>();
        // Stretched between its anchors rather than made by Icon, so its size follows the tile's
        // and FitPictures has no overload for it.
        tile.iconImage = Stretch(root.Transform, "Icon", new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.96f)).AddComponent<Image>();
        tile.iconImage.RaycastTarget = false;
        tile.nameText = Label(root.Transform, "Name", 0.15f, 0.3f, 24, bold: true);
        tile.priceText = Label(root.Transform, "Price", 0.02f, 0.15f, 22);
        return tile;
    }

    /// <summary>A crafting row: the skin's line, its wear value and the move-in or remove button.</summary>
    public static CraftSkinItem CraftRow(Transform parent, string name, Vector2 size)
    {
        var root = Box(parent, name, size, CardBack);
        var row = root.AddComponent<CraftSkinItem>();
        // The row is split by width: main text 0.02 to 0.62, wear value 0.62 to 0.8, button 0.81
        // to 0.98.
        row.mainText = Stretch(root.Transform, "Main", new Vector2(0.02f, 0.1f), new Vector2(0.62f, 0.9f)).AddComponent<Text>();
        (row.mainText.FontSize, row.mainText.Alignment, row.mainText.RichText, row.mainText.RaycastTarget) = (20, TextAnchor.MiddleLeft, false, false);
        row.mainText.GameObject.AddComponent<TextFontBinder>();
        row.wearValueText = Stretch(root.Transform, "WearValue", new Vector2(0.62f, 0.1f), new Vector2(0.8f, 0.9f)).AddComponent<Text>();
        (row.wearValueText.FontSize, row.wearValueText.Alignment, row.wearValueText.RichText, row.wearValueText.RaycastTarget) = (16, TextAnchor.MiddleLeft, false, false);
        row.wearValueText.GameObject.AddComponent<TextFontBinder>();
        // Move-in and remove occupy the same rectangle, so only one of them should be visible at a
        // time.
        row.moveInButton = TextButton(root.Transform, "MoveIn", "放入", new Vector2(0.81f, 0.12f), new Vector2(0.98f, 0.88f));
        row.removeButton = TextButton(root.Transform, "Remove", "移除", new Vector2(0.81f, 0.12f), new Vector2(0.98f, 0.88f));
        return row;
    }

    /// <summary>A market listing: the item's card over its price, seller, listing time and buy or withdraw button.</summary>
    public static MarketItem MarketCell(Transform parent, string name, Vector2 cardSize)
    {
        // The root is 100 units taller than the card, and fully transparent so that only the card
        // and the strip below it are seen. A 200 by 300 card gives a 200 by 400 cell.
        var root = Box(parent, name, new Vector2(cardSize.X, cardSize.Y + 100f), Color.FromBytes(0, 0, 0, 0));
        var cell = root.AddComponent<MarketItem>();
        // Box pins the card to the cell's top left, so it fills the upper part and leaves the
        // added 100 units free at the bottom.
        cell.inventoryItem = InventoryCard(root.Transform, "Card", cardSize, withActions: false);
        // Both anchors lie on the bottom edge, so the strip is as wide as the cell but has no
        // height until SizeDelta gives it the same 100 units that were added to the root.
        var info = Stretch(root.Transform, "Info", new Vector2(0f, 0f), new Vector2(1f, 0f));
        RectTransform.Of(info).SizeDelta = new Vector2(0f, 100f);
        // With the pivot on its lower edge the strip rises from the cell's bottom; a centred pivot
        // would leave half of it hanging below.
        RectTransform.Of(info).Pivot = new Vector2(0.5f, 0f);
        cell.priceText = Label(info.Transform, "Price", 0.72f, 1f, 20, bold: true);
        cell.sellerText = Label(info.Transform, "Seller", 0.52f, 0.72f, 16);
        cell.listedAtText = Label(info.Transform, "Listed", 0.32f, 0.52f, 13);
        // Buy and delist share one place, so a listing should show only one of them.
        cell.buyButton = TextButton(info.Transform, "Buy", "购买", new Vector2(0.1f, 0.02f), new Vector2(0.9f, 0.3f));
        cell.delistButton = TextButton(info.Transform, "Delist", "下架", new Vector2(0.1f, 0.02f), new Vector2(0.9f, 0.3f));
        return cell;
    }

    /// <summary>A gift: the item's face, who sent it and how long it waits, accept and reject.</summary>
    public static GiftItem GiftCard(Transform parent, string name, Vector2 size)
    {
        // The plate and icons are placed as on the inventory card, but the labels are packed
        // tighter to make room for the sender, the expiry and the buttons.
        var root = Box(parent, name, size, CardBack);
        var gift = root.AddComponent<GiftItem>();
        gift.rarityBgImage = Picture(root.Transform, "Plate", new Vector2(0f, 0.55f), new Vector2(1f, 1f), PlateTexture);
        gift.skinIconImage = Icon(root.Transform, "Skin", size, turned: true);
        gift.caseIconImage = Icon(root.Transform, "Case", size, turned: false);
        gift.wearMaskApplier = gift.skinIconImage.GameObject.AddComponent<WearMaskApplier>();
        gift.itemNameText = Label(root.Transform, "Name", 0.45f, 0.55f, 20, bold: true);
        gift.weaponTypeText = Label(root.Transform, "Type", 0.37f, 0.45f, 16);
        gift.wearText = Label(root.Transform, "Wear", 0.29f, 0.37f, 16);
        gift.wearValueText = Label(root.Transform, "WearValue", 0.22f, 0.29f, 14);
        gift.senderText = Label(root.Transform, "Sender", 0.15f, 0.22f, 16);
        gift.expireText = Label(root.Transform, "Expire", 0.09f, 0.15f, 14);
        // Unlike the paired buttons of the other cards, accept and reject stand side by side and
        // can both be shown.
        gift.acceptButton = TextButton(root.Transform, "Accept", "接受", new Vector2(0.04f, 0.01f), new Vector2(0.48f, 0.08f), 16);
        gift.rejectButton = TextButton(root.Transform, "Reject", "拒绝", new Vector2(0.52f, 0.01f), new Vector2(0.96f, 0.08f), 16);
        return gift;
    }

    /// <summary>A mail row: icon, subject, when it came, when it expires and its delete button; the row opens the mail.</summary>
    public static MessageItem MailRow(Transform parent, string name, Vector2 size, Sprite giftIcon, Sprite messageIcon)
    {
        var root = Box(parent, name, size, Color.White);
        // Not stored in a field of the row, so code that opens the mail has to get this button
        // from the row's own object.
        root.AddComponent<Button>();
        var row = root.AddComponent<MessageItem>();
        // This is the background Image that Box added to the root, so the row's image is its whole
        // face and not the mail icon.
        row.image = root.GetComponent<Image>();
        (row.giftIcon, row.messageIcon, row.readedColor) = (giftIcon, messageIcon, Color.FromBytes(150, 154, 162));
        row.iconImage = Stretch(root.Transform, "Icon", new Vector2(0.01f, 0.15f), new Vector2(0.05f, 0.85f)).AddComponent<Image>();
        row.titleText = RowText(root.Transform, "Title", 0.07f, 0.55f, 24);
        row.sendTime = RowText(root.Transform, "Sent", 0.56f, 0.72f, 18);
        row.expirationTime = RowText(root.Transform, "Expires", 0.72f, 0.88f, 18);
        row.deleteButton = TextButton(root.Transform, "Delete", "删除", new Vector2(0.89f, 0.15f), new Vector2(0.99f, 0.85f));
        return row;
    }

    /// <summary>A battle-pass reward: the skin, its name and the level it needs, with the first level's hint.</summary>
    public static BattlePassSkinItem PassTile(Transform parent, string name, Vector2 size)
    {
        var root = Box(parent, name, size, CardBack);
        var tile = root.AddComponent<BattlePassSkinItem>();
        tile.skinImage = Icon(root.Transform, "Skin", size, turned: true);
        tile.skinNameText = Label(root.Transform, "Name", 0.2f, 0.38f, 20, bold: true);
        tile.levelText = Label(root.Transform, "Level", 0.04f, 0.2f, 18);
        // The label's object is what the tile stores, so the hint can be switched on and off as a
        // whole. It starts visible on each tile.
        var hint = Label(root.Transform, "FirstHint", 0.86f, 0.99f, 16);
        (hint.Value, hint.Color) = ("首个奖励", Color.FromBytes(255, 210, 77));
        tile.firstHint = hint.GameObject;
        return tile;
    }

    /// <summary>
    /// Places one column of a mail row between two fractions of its width. The near-black colour is
    /// for the row's white background.
    /// </summary>
    private static Text RowText(Transform parent, string name, float left, float right, int fontSize)
    {
        var text = Stretch(parent, name, new Vector2(left, 0.1f), new Vector2(right, 0.9f)).AddComponent<Text>();
        (text.FontSize, text.Alignment, text.RichText, text.RaycastTarget, text.Color) = (fontSize, TextAnchor.MiddleLeft, false, false, Color.FromBytes(20, 22, 28));
        text.GameObject.AddComponent<TextFontBinder>();
        return text;
    }

    /// <summary>A plain panel object of a size, anchored at its parent's top left, placed later by the caller.</summary>
    public static GameObject Box(Transform parent, string name, Vector2 size, Color color)
    {
        var root = new GameObject(name, parent.GameObject.World);
        root.Transform.SetParent(parent, worldPositionStays: false);
        // Anchors and pivot all sit at the top left, so a later position counts from the parent's
        // corner to the box's corner. Y points up, so a place 20 units down is -20.
        RectTransform.Of(root).Place(new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, size).Pivot = new Vector2(0f, 1f);
        root.AddComponent<Image>().Color = color;
        return root;
    }

    /// <summary>A small text button at a place in its parent.</summary>
    public static Button TextButton(Transform parent, string name, string label, Vector2 anchorMin, Vector2 anchorMax, int fontSize = 18)
    {
        var go = Stretch(parent, name, anchorMin, anchorMax);
        go.AddComponent<Image>().Color = ButtonBack;
        var button = go.AddComponent<Button>();
        // The label covers the whole button but takes no raycasts, so the click lands on the
        // button's own image.
        var text = Stretch(go.Transform, "Label", Vector2.Zero, Vector2.One).AddComponent<Text>();
        (text.Value, text.FontSize, text.Alignment, text.RichText, text.RaycastTarget) = (label, fontSize, TextAnchor.MiddleCenter, false, false);
        text.GameObject.AddComponent<TextFontBinder>();
        return button;
    }

    /// <summary>
    /// Fills the part of the parent between two anchor fractions, with no offset or extra size, so
    /// it follows the parent when that is resized. A fraction of 0 is the left or bottom edge and 1
    /// the right or top.
    /// </summary>
    public static GameObject Stretch(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform.Of(go).Place(anchorMin, anchorMax, Vector2.Zero, Vector2.Zero);
        return go;
    }

    /// <summary>
    /// Makes a centred line in a horizontal band, with a margin of 4% at each side. In a 200 by 300
    /// card the band 0.42 to 0.55 runs from 126 to 165 units up and from 8 to 192 across. Rich text
    /// is off, so markup in a name is shown as plain characters.
    /// </summary>
    public static Text Label(Transform parent, string name, float bottom, float top, int fontSize, bool bold = false)
    {
        var text = Stretch(parent, name, new Vector2(0.04f, bottom), new Vector2(0.96f, top)).AddComponent<Text>();
        (text.FontSize, text.Bold, text.Alignment, text.RichText, text.RaycastTarget) = (fontSize, bold, TextAnchor.MiddleCenter, false, false);
        text.GameObject.AddComponent<TextFontBinder>();
        return text;
    }

    /// <summary>
    /// Stretches to its anchors without regard to the texture's proportions, which suits a
    /// background plate; item pictures go through Icon and Fit instead.
    /// </summary>
    private static Image Picture(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, string texture)
    {
        var image = Stretch(parent, name, anchorMin, anchorMax).AddComponent<Image>();
        (image.SpriteLocation, image.RaycastTarget) = (texture, false);
        return image;
    }

    /// <summary>The item's picture over the plate; a gun's picture points up, so it is turned to lie along the card.</summary>
    private static Image Icon(Transform parent, string name, Vector2 cardSize, bool turned)
    {
        var go = new GameObject(name, parent.GameObject.World);
        go.Transform.SetParent(parent, worldPositionStays: false);
        // Matches the inventory and gift plates, which cover 0.55 to 1 of the height: 0.45 high
        // with the centre at 0.775. A 200 by 300 card has a plate 135 high, so a turned icon
        // starts at about 46 by 172 and an upright one at 140 by 121.5. Fit replaces these sizes.
        var plateHeight = cardSize.Y * 0.45f;
        var (width, height) = turned ? (plateHeight * 0.34f, cardSize.X * 0.86f) : (cardSize.X * 0.7f, plateHeight * 0.9f);
        RectTransform.Of(go).Place(new Vector2(0.5f, 0.775f), new Vector2(0.5f, 0.775f), Vector2.Zero, new Vector2(width, height));
        // A quarter turn clockwise brings the picture's top to the right, so its height now runs
        // along the card's width. That is why width and height are chosen the other way round
        // above.
        if (turned) go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        var image = go.AddComponent<Image>();
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Keeps a fixed size and distance from the card's top right corner, whatever the card's size.
    /// Its image stays a raycast target, so that it can be clicked apart from the card.
    /// </summary>
    private static Button LockButton(Transform parent)
    {
        var go = new GameObject("Lock", parent.GameObject.World);
        go.Transform.SetParent(parent, worldPositionStays: false);
        RectTransform.Of(go).Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-18f, -18f), new Vector2(28f, 28f));
        go.AddComponent<Image>().SpriteLocation = LockTexture;
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// Slots step by 0.33 of the width and are 0.29 wide: 0 spans 0.02 to 0.31, 1 spans 0.35 to
    /// 0.64 and 2 spans 0.68 to 0.97. A slot 3 would start at 1.01, outside the card.
    /// </summary>
    private static Button Action(Transform parent, string name, string label, int slot) =>
        TextButton(parent, name, label, new Vector2(0.02f + slot * 0.33f, 0.01f), new Vector2(0.31f + slot * 0.33f, 0.11f), 15);
}
