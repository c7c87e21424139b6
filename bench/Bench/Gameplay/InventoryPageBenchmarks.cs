/*
 * Times how long it takes to rebind a fixed set of item cards to new records. Setup makes a world,
 * fills its type and skin catalogs, builds the cards under one canvas and prepares two pages of
 * records. SetPage then pushes one page into the cards and advances a turn counter, so successive
 * calls alternate between the pages. Cards are never created or destroyed while measuring, which
 * leaves only the cost of SetData.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Code.ApiEntity;
using Code.AssetRecords;
using Code.ItemTypes;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.Materials;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using UI;
using UI.Lobby;

namespace QEX.Bench.Gameplay;

/// <summary>
/// One inventory page of 50 cards set from its records (the item face, the wear mask's parameters on each
/// card's material and the buttons by the item's state), turning between two pages so every card changes each
/// time; against a 16.7 ms frame. Run with --filter '*InventoryPage*' (it carries its own in-process job).
/// </summary>
[InProcess]
[MemoryDiagnoser]
public class InventoryPageBenchmarks
{
    private const int PageSize = 50;
    private static readonly string[] Rarities = ["MIL_SPEC", "RESTRICTED", "CLASSIFIED", "COVERT", "RARE_SPECIAL"];
    private static readonly string[] Wears = ["FACTORY_NEW", "MINIMAL_WEAR", "FIELD_TESTED", "WELL_WORN", "BATTLE_SCARRED"];

    private readonly List<InventoryItem> _cards = new();
    /// <summary>
    /// Each page holds PageSize records, one for each card, because SetPage uses the card's index
    /// to read the page.
    /// </summary>
    private readonly List<InventoryItemInfo>[] _pages = [new(), new()];
    private EngineWorld _world = null!;
    private int _turn;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _world = new EngineWorld("inventory-bench");
        using var _ = _world.MakeCurrent();
        var canvas = new GameObject("Canvas", _world).AddComponent<Canvas>();
        var types = ItemTypeManager.Catalog(_world);
        var skins = ItemSkinManager.Catalog(_world);
        foreach (var type in new[] { "ak47", "m4a1", "awp", "glock", "knife" })
        {
            types.Add(new GunType { typeId = type, typeName = type.ToUpperInvariant() });
            // Skin ids run from type_0 to type_2, for example "awp_0" to "awp_2". The records
            // below build clientId from the same pattern, so each skin record names a skin that is
            // in the catalog.
            for (var s = 0; s < 3; s++) skins.Add(new ItemSkin { typeId = type, skinId = type + "_" + s, skinName = "皮肤" + s, sprite = Sprite.Create(new Texture2D(16, 100)) });
        }
        var economy = new GameObject("SkinEconomyManager", _world).AddComponent<SkinEconomyManager>();
        // "p0-7" is the record at index 7 of the first page, an awp since 7 % 5 is 2. Ids on the
        // second page start with "p1-", so this equipped id occurs on one page only.
        economy.ApplySkinConfig(new Dictionary<string, EquippedSkinInfo> { ["awp"] = new() { itemUniqueId = "p0-7" } });
        var config = new WearMaskConfig { wearMaskTexture = new Texture2D(4, 4), wornTexture = new Texture2D(4, 4) };
        var shader = new Shader("Bench/WearMask", null, "bench.fs");
        for (var i = 0; i < PageSize; i++) _cards.Add(Card(canvas.Transform, config, shader));
        var locked = DateTime.Now.AddDays(3).ToString("yyyy-MM-ddTHH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        for (var p = 0; p < 2; p++)
            for (var i = 0; i < PageSize; i++)
            {
                var type = new[] { "ak47", "m4a1", "awp", "glock", "knife" }[i % 5];
                // Indexes 9, 19, 29, 39 and 49 become cases, leaving 45 skins a page. Adding p
                // shifts the skin and the wear level between pages: index 7 is awp_1 with
                // FIELD_TESTED on the first page and awp_2 with WELL_WORN on the second. Type,
                // rarity, wear value and lock depend on i alone; for index 7 the value is 259 %
                // 100 / 100 = 0.59, and it is locked.
                _pages[p].Add(i % 10 == 9
                    ? new InventoryItemInfo { itemUniqueId = $"p{p}-{i}", itemType = "CASE", clientId = "case_glow", configName = "幽光武器箱", tradeable = true }
                    : new InventoryItemInfo
                    {
                        itemUniqueId = $"p{p}-{i}", itemType = "SKIN", clientId = type + "_" + (i + p) % 3, rarity = Rarities[i % 5], weaponType = type,
                        wearLevel = Wears[(i + p) % 5], wearValue = (i * 37 % 100) / 100.0, tradeable = i % 3 != 0, lockUntil = i % 7 == 0 ? locked : null,
                    });
            }
        // Four calls set each page twice before measuring and leave the counter even, so measuring
        // starts on the first page.
        for (var i = 0; i < 4; i++) SetPage();
    }

    [Benchmark]
    public int SetPage()
    {
        using var _ = _world.MakeCurrent();
        // The low bit stays 0 or 1 even after the counter overflows into negative numbers, where a
        // remainder by 2 could give -1.
        var page = _pages[_turn++ & 1];
        for (var i = 0; i < _cards.Count; i++) _cards[i].SetData(page[i], null, null, null, null, null, null);
        return _cards.Count;
    }

    private InventoryItem Card(Transform parent, WearMaskConfig config, Shader shader)
    {
        var root = new GameObject("Card", _world);
        root.Transform.SetParent(parent, worldPositionStays: false);
        root.AddComponent<Image>();
        var card = root.AddComponent<InventoryItem>();
        // Gives each part its own child object under the card's root and returns the new
        // component, so it can be assigned straight to a card field.
        T Part<T>(string name) where T : Component, new()
        {
            var go = new GameObject(name, _world);
            go.Transform.SetParent(root.Transform, worldPositionStays: false);
            RectTransform.Of(go).SizeDelta = new Vector2(100f, 20f);
            return go.AddComponent<T>();
        }
        (card.caseIconImage, card.skinIconImage, card.rarityBgImage) = (Part<Image>("Case"), Part<Image>("Skin"), Part<Image>("Plate"));
        (card.nameText, card.weaponTypeText, card.wearText, card.wearValueText) = (Part<Text>("Name"), Part<Text>("Type"), Part<Text>("Wear"), Part<Text>("WearValue"));
        // Goes on the skin icon's own object, so skinIconImage must be assigned first. The cards
        // share one config and one shader.
        card.wearMaskApplier = card.skinIconImage.GameObject.AddComponent<WearMaskApplier>();
        (card.wearMaskApplier.config, card.wearMaskApplier.wearShader) = (config, shader);
        (card.lockIconButton, card.clickButton, card.equipButton, card.unequipButton) = (Part<Button>("Lock"), root.AddComponent<Button>(), Part<Button>("Equip"), Part<Button>("Unequip"));
        (card.giftButton, card.marketListButton, card.removeButton) = (Part<Button>("Gift"), Part<Button>("Sell"), Part<Button>("Remove"));
        return card;
    }
}
