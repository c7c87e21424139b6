/*
 * Tests the title badge, the text outline style, the rarity plate catalog and the title row. Each
 * test has its own world, made current for its duration, whose content comes from an in-memory
 * store, so a test decides whether a catalog exists. The badge and the row take their colours from
 * TitleDisplayFormat and their plates from the catalog, both picked by the title's rarity. The
 * catalog must be in the store before the first lookup, because a world remembers that it was
 * absent. One test reads the shipped catalog and pictures from disk instead.
 */
using Code.ApiEntity;
using Code.HotUpdate;
using QEX.Engine;
using QEX.Engine.Rendering;
using QEX.Engine.UI;
using QEX.TestSupport;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>The title badge and row over their rarity style and the plate catalog of the world's content.</summary>
public sealed class TitleWidgetTests : IDisposable
{
    /// <summary>
    /// One sprite for each rarity name in the same order, so a rarity's rank is also the index of
    /// its plate. The tests compare these by reference.
    /// </summary>
    private static readonly Sprite?[] Plates = TitleDisplayFormat.RarityNames.Select(n => Sprite.Create(new Texture2D("textures/lobby/" + n + ".png", 4, 4))).ToArray<Sprite?>();

    private readonly EngineWorld _world = new("titles");
    private readonly CurrentWorldScope _current;
    private readonly MemoryTemplates _content = new();

    public TitleWidgetTests()
    {
        _current = _world.MakeCurrent();
        // Gives the world its loader before any lookup; content added to the store later is still
        // found, as long as no lookup came first.
        ResourceProviders.Of(_world).Initialize(_content);
    }

    [Fact]
    public void A_badge_shows_a_named_title_in_its_rarity_style_on_its_plate_and_hides_without_a_name()
    {
        _content.Add(TitleRarityCatalog.Location, new TitleRarityCatalog { plates = Plates });
        var badge = Badge(out var text, out var plate);

        badge.SetData(new EquippedTitleInfo { name = "<b>神枪手</b>", rarity = "legendary" });
        Assert.True(badge.GameObject.ActiveSelf);
        // Rich text is switched off, so the name keeps its tags and they show as plain characters.
        Assert.Equal(("<b>神枪手</b>", false), (text.Value, text.RichText));
        // "legendary" has rank 3, the index used for the text colour, the outline colour and the
        // plate.
        Assert.Equal(TitleDisplayFormat.RarityTextColors[3], text.Color);
        Assert.Equal(new TextOutline(TitleDisplayFormat.RarityOutlineColors[3], TitleTextStyle.OutlineWidth, 0f), text.FontMaterial.Outline);
        Assert.Same(Plates[3], plate.Sprite);
        Assert.True(plate.Enabled);

        // An unknown rarity: the common text style, no plate.
        badge.SetData(new EquippedTitleInfo { name = "新人", rarity = "FOO" });
        Assert.Equal(TitleDisplayFormat.RarityTextColors[0], text.Color);
        Assert.False(plate.Enabled);

        // A null title and one with an empty name are treated alike. Each round shows a valid
        // title first, so hiding the badge and emptying its text are real changes.
        foreach (var none in new[] { null, new EquippedTitleInfo { name = "", rarity = "RARE" } })
        {
            badge.SetData(new EquippedTitleInfo { name = "新人", rarity = "RARE" });
            badge.SetData(none);
            Assert.False(badge.GameObject.ActiveSelf);
            Assert.Equal("", text.Value);
        }
    }

    [Fact]
    public void The_locked_style_and_width_zero_switch_the_outline_off()
    {
        var text = new GameObject("Text", _world).AddComponent<Text>();
        TitleTextStyle.Apply(text, "EPIC");
        Assert.True(text.FontMaterial.OutlineEnabled);
        TitleTextStyle.ApplyLocked(text);
        Assert.Equal(TitleDisplayFormat.LockedColor, text.Color);
        Assert.Equal((false, 0f), (text.FontMaterial.OutlineEnabled, text.FontMaterial.OutlineWidth));
        TitleTextStyle.ApplyOutline(text, Color.Red, 0.5f);
        // A negative width counts as no outline and must also remove the one set on the line
        // above.
        TitleTextStyle.ApplyOutline(text, Color.Red, -1f);
        Assert.Null(text.FontMaterial.Outline);
        // A missing text is accepted; returning without an exception is the whole check.
        TitleTextStyle.ApplyOutline(null, Color.Red, 0.5f);
    }

    [Fact]
    public void The_catalog_is_tried_again_after_a_load_that_throws_and_an_absent_one_is_remembered()
    {
        // This world has no loader yet, so the first lookup fails and returns null. That failure
        // must not be remembered: after Initialize the same call finds the catalog.
        var early = new EngineWorld("loader-not-ready");
        using (early.MakeCurrent())
        {
            Assert.Null(TitleRarityCatalog.InstanceIn(early));
            var content = new MemoryTemplates().Add(TitleRarityCatalog.Location, new TitleRarityCatalog { plates = Plates });
            ResourceProviders.Of(early).Initialize(content);
            Assert.Same(Plates[1], TitleRarityCatalog.InstanceIn(early)!.GetPlate("RARE"));
        }

        // Here the loader works and the catalog is simply absent. That answer is kept, so adding
        // the catalog afterwards changes nothing for this world.
        Assert.Null(TitleRarityCatalog.InstanceIn(_world));
        _content.Add(TitleRarityCatalog.Location, new TitleRarityCatalog { plates = Plates });
        Assert.Null(TitleRarityCatalog.InstanceIn(_world));

        var catalog = new TitleRarityCatalog();
        // The list may be shorter than the rarities: RARE has rank 1 and there is only index 0, so
        // the result is null instead of an index error.
        catalog.SetPlates([Plates[0]]);
        Assert.Null(catalog.GetPlate("RARE"));
        Assert.Null(catalog.GetPlate(null));
        Assert.Same(Plates[0], catalog.GetPlate("common"));
    }

    [Fact]
    public void The_shipped_catalog_has_a_plate_picture_for_every_rarity()
    {
        Boot.GameStartup.EnsureStarted();
        var bytes = File.ReadAllBytes(RepoFiles.Path("content/ClientPackage/" + TitleRarityCatalog.Location));
        var catalog = (TitleRarityCatalog)AssetDecoders.Decode(typeof(TitleRarityCatalog), TitleRarityCatalog.Location, bytes);
        // The plates are found by rank, so the shipped list must be as long as the list of names.
        Assert.Equal(TitleDisplayFormat.RarityNames.Count, catalog.plates.Length);
        foreach (var rarity in TitleDisplayFormat.RarityNames)
        {
            var location = catalog.GetPlate(rarity)?.Texture?.Location;
            // Checks the picture file as well as the reference, and names the rarity and path on
            // failure, since one test covers them all.
            Assert.True(location != null && File.Exists(RepoFiles.Path("content/StreamingAssets/" + location)), rarity + " has no plate picture: " + location);
        }
    }

    [Fact]
    public void A_title_row_shows_owned_titles_in_colour_and_locked_ones_grey_with_the_action_that_fits()
    {
        var row = Row();
        var acted = new List<string?>();
        // currentTitleName is left empty so that the row must fall back to definitionName for its
        // heading.
        var owned = new PlayerTitleInfo
        {
            code = "killer", definitionName = "杀手", currentTitleName = "", owned = true, enabled = true, currentRarity = "EPIC",
            conditionType = "TOTAL_KILLS", currentValue = 150, currentThreshold = 100, nextThreshold = 200,
            stages = [new() { name = "<size=90>铜", rarity = "COMMON", reached = true }, new() { name = "银", rarity = "EPIC", reached = false }],
        };
        row.SetData(owned, t => acted.Add(t.code));
        Assert.Equal(("杀手", "史诗", "累计击败", "150/200", "已获得", "装备"), (row.nameText!.Value, row.rarityText!.Value, row.conditionText!.Value, row.progressText!.Value, row.statusText!.Value, row.actionText!.Value));
        // The fill is sized by its right anchor: (150 - 100) / (200 - 100) = 0.5.
        Assert.Equal(0.5f, row.progressFill!.AnchorMax.X);
        Assert.Equal(row.normalRowColor, row.rowBackground!.Color);
        Assert.NotNull(row.nameText.FontMaterial.Outline);
        Assert.True(row.stagesText!.GameObject.ActiveSelf);
        // Stage names are put into a rich-text line, so markup inside a name must not survive as a
        // working tag.
        Assert.DoesNotContain("<size=90>", row.stagesText.Value, StringComparison.Ordinal);
        // Left disabled on purpose: the next SetData must make the button usable again.
        row.SetActionInteractable(false);
        Assert.False(row.actionButton!.Interactable);

        // The same row is reused for a locked title granted by hand. The button, progress and
        // stages of the previous title must disappear, and the outline and colours must change to
        // the locked look.
        row.SetData(new PlayerTitleInfo { code = "boss", definitionName = "管理员之友", conditionType = "manual", owned = false, currentRarity = "MYTHIC" }, t => acted.Add(t.code));
        Assert.True(row.actionButton.Interactable);
        Assert.False(row.actionButton.GameObject.ActiveSelf);
        Assert.False(row.progressGroup!.ActiveSelf);
        Assert.False(row.stagesText.GameObject.ActiveSelf);
        Assert.Equal(("管理员发放", "未解锁", TitleDisplayFormat.LockedColor, row.lockedStatusColor), (row.conditionText.Value, row.statusText.Value, row.nameText.Color, row.statusText.Color));
        Assert.Null(row.nameText.FontMaterial.Outline);

        row.SetData(new PlayerTitleInfo { code = "worn", owned = true, equipped = true, currentRarity = "RARE" }, t => acted.Add(t.code));
        row.actionButton.GameObject.SetActive(true);
        row.actionButton.OnClick.Invoke();
        Assert.Equal(("卸下", row.equippedRowColor), (row.actionText.Value, row.rowBackground.Color));
        // One entry from three SetData calls: each call replaces the click handler, and a handler
        // left over from an earlier title would have added a second code.
        Assert.Equal(["worn"], acted);
    }

    public void Dispose() => _current.Dispose();

    /// <summary>
    /// Puts the plate on the badge's own object and the name on a child, then hands both out so
    /// that a test can inspect them directly.
    /// </summary>
    private TitleBadge Badge(out Text text, out Image plate)
    {
        var holder = new GameObject("Badge", _world);
        plate = holder.AddComponent<Image>();
        text = new GameObject("Name", _world).AddComponent<Text>();
        text.Transform.SetParent(holder.Transform, worldPositionStays: false);
        var badge = holder.AddComponent<TitleBadge>();
        (badge.plateImage, badge.titleText) = (plate, text);
        return badge;
    }

    /// <summary>
    /// The row is wired while inactive and activated last, as its fields must be filled by then.
    /// </summary>
    private TitleItem Row()
    {
        var holder = new GameObject("Row", _world);
        holder.SetActive(false);
        // The labels are separate objects that are not parented to the row; the tests read them
        // only through the row's fields.
        Text Label(string name) => new GameObject(name, _world).AddComponent<Text>();
        var row = holder.AddComponent<TitleItem>();
        row.rowBackground = holder.AddComponent<Image>();
        row.plateImage = new GameObject("Plate", _world).AddComponent<Image>();
        (row.nameText, row.definitionText, row.rarityText, row.conditionText) = (Label("Name"), Label("Definition"), Label("Rarity"), Label("Condition"));
        row.progressGroup = new GameObject("Progress", _world);
        row.progressFill = RectTransform.Of(new GameObject("Fill", _world));
        row.progressFill.GameObject.AddComponent<Image>();
        (row.progressText, row.stagesText, row.statusText, row.actionText) = (Label("ProgressText"), Label("Stages"), Label("Status"), Label("Action"));
        row.actionButton = new GameObject("Button", _world).AddComponent<Button>();
        holder.SetActive(true);
        return row;
    }
}
