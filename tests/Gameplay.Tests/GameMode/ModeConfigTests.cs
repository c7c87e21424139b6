/*
 * Checks how mode configurations are read from JSON: missing values take defaults, values out of
 * range are clamped with a warning, and malformed ones throw. Most tests pass a JSON text to
 * Decode, which runs the asset decoder, and then compare the resulting fields and the warnings in
 * the shared log capture. xUnit builds a new instance for each test, so each starts with an empty
 * log, its own world and its own fake provider. The last test covers building a side's shop
 * catalogue from an economy configuration.
 */
using System.Text;
using Boot;
using Code.HotUpdate;
using Code.ItemTypes;
using GameLogic;
using GameMode.Config;
using GameMode.Core;
using QEX.Engine;
using QEX.Gameplay.Tests.Content;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.GameMode;

/// <summary>Configurations decoded as the content's providers decode them, in a world of the test's own.</summary>
public sealed class ModeConfigTests : IDisposable
{
    /// <summary>
    /// Passed to the decoder as the asset's location, and expected back in the text of warnings and
    /// exceptions.
    /// </summary>
    private const string Location = "Assets/Gameplay/Config/Blasting.asset";

    /// <summary>
    /// ResLoader is pointed at this provider, so an asset placed in its Assets under a location is
    /// what a configuration naming that location receives.
    /// </summary>
    private readonly FakeProvider _provider = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the log is capturing and the world is
    /// current by the time the startup and ResLoader calls are made.
    /// </summary>
    private readonly CurrentWorldScope _world = new EngineWorld("config").MakeCurrent();

    public ModeConfigTests()
    {
        GameStartup.EnsureStarted();
        ResLoader.Initialize(_provider);
    }

    /// <summary>
    /// Released in the reverse order of creation, so the log still captures while the world scope
    /// ends.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// T selects what is decoded and the location is what messages will name. The cast throws if
    /// the decoder returns another type.
    /// </summary>
    private static T Decode<T>(string json, string location = Location) => (T)AssetDecoders.Decode(typeof(T), location, Encoding.UTF8.GetBytes(json));

    [Fact]
    public void Missing_values_read_as_the_defaults_and_missing_lists_as_empty()
    {
        // Covers both ways a list can be missing: cleanUpTags and ctPrimaryWeapons are written as
        // null, nadeWeapons is not written at all. All three read as empty, and filling in
        // defaults logs no warning.
        var config = Decode<PartnerBotModeConfig>("""{ "firstTo": 8, "cleanUpTags": null, "economyConfig": { "ctPrimaryWeapons": null } }""");
        Assert.Equal(8, config.firstTo);
        Assert.Equal(115, config.roundDuration);
        Assert.Equal(2, config.enemyBotCount);
        Assert.Equal(14f, config.bot.engageRange);
        Assert.Empty(config.cleanUpTags);
        Assert.Empty(config.economyConfig.ctPrimaryWeapons);
        Assert.Empty(config.economyConfig.nadeWeapons);
        Assert.Equal(16000, config.economyConfig.settings.maxMoney);
        Assert.Empty(_log.Warnings);
    }

    [Fact]
    public void Values_out_of_range_are_clamped_with_one_warning_naming_each_field()
    {
        // freezeDuration and maxMoney are valid and act as controls: they must keep their values
        // and cause no warning.
        var config = Decode<BlastingModeConfig>("""
            {
              "firstTo": 0, "roundDuration": -5, "freezeDuration": 10, "roundEndDelay": -1, "waitingForPlayersDuration": -30,
              "overtimeRoundsPerSet": 0, "overtimeStartMoney": 20000,
              "economyConfig": { "settings": { "startMoney": 20000, "maxMoney": 16000 } }
            }
            """);
        // Counts have a minimum of 1, so firstTo 0 and overtimeRoundsPerSet 0 become 1, while
        // negative durations and delays become 0.
        Assert.Equal((1, 0, 10, 0f, 0f, 1), (config.firstTo, config.roundDuration, config.freezeDuration, config.roundEndDelay, config.waitingForPlayersDuration, config.overtimeRoundsPerSet));
        // The upper limit for money is the configuration's own maxMoney: both amounts of 20000
        // come down to 16000, including overtimeStartMoney, which lies outside the economy
        // settings.
        Assert.Equal((16000, 16000), (config.economyConfig.settings.startMoney, config.overtimeStartMoney));
        string[] fields = ["waitingForPlayersDuration", "firstTo", "roundDuration", "roundEndDelay", "overtimeRoundsPerSet", "settings.startMoney", "overtimeStartMoney"];
        Assert.Equal(fields.Length, _log.Warnings.Count);
        // The total count together with exactly one match per field rules out duplicates and
        // extras. The ": " before and " = " after the name keep a field from matching as part of a
        // longer one.
        foreach (var field in fields) Assert.Equal(1, _log.Count("[GameModeConfig] " + Location + ": " + field + " = "));
    }

    [Fact]
    public void An_economy_named_by_location_is_loaded_and_checked_on_its_own()
    {
        const string economy = "Assets/Gameplay/Config/Economy.asset";
        // Decoded under its own location, so its clamp warning names the economy asset and not the
        // mode that refers to it.
        _provider.Assets[economy] = Decode<EconomyConfig>("""{ "maxNadeSelections": -1, "nadeWeapons": ["flashbang"] }""", economy);
        var config = Decode<SoloModeConfig>("""{ "firstTo": -2, "pistolWeapons": ["usp"] }""");
        // Here economyConfig is a string holding a location, where the other tests write an object
        // or null.
        var blasting = Decode<BlastingModeConfig>("{ \"economyConfig\": \"" + economy + "\" }");

        // The mode holds the very instance the provider returned, so a change made to it through
        // one mode would be seen by others that refer to the same asset.
        Assert.Same(_provider.Assets[economy], blasting.economyConfig);
        Assert.Equal(["flashbang"], blasting.economyConfig.nadeWeapons);
        Assert.Equal(0, blasting.economyConfig.maxNadeSelections);
        Assert.Equal(1, config.firstTo);
        Assert.True(_log.Has("[GameModeConfig] " + economy + ": maxNadeSelections = -1"));
        // One warning is for maxNadeSelections and one for Solo's firstTo; referring to the
        // economy by location adds none.
        Assert.Equal(2, _log.Warnings.Count);
    }

    [Fact]
    public void A_missing_economy_falls_back_to_the_defaults_and_a_broken_asset_names_itself()
    {
        // A null economy is replaced by the defaults but does warn, unlike a null list, which is
        // silently read as empty.
        var config = Decode<BlastingModeConfig>("""{ "economyConfig": null }""");
        Assert.Equal(800, config.economyConfig.settings.startMoney);
        Assert.True(_log.Has("economyConfig is missing, using the defaults", LogLevel.Warning));

        // A value of the wrong type cannot be clamped, so decoding fails, and the exception must
        // carry the location for the broken asset to be found.
        var e = Assert.Throws<InvalidDataException>(() => Decode<RetakeModeConfig>("""{ "freezeDuration": "ten" }"""));
        Assert.Contains(Location, e.Message);
    }

    /// <summary>A mode component holding its configuration, as a mode template's field does.</summary>
    public sealed class ConfiguredMode : Component
    {
        /// <summary>
        /// The converter sits on the field, so a configuration written inside a component's fields
        /// is checked while the template is read.
        /// </summary>
        [System.Text.Json.Serialization.JsonConverter(typeof(ConfigAssetReference<SoloModeConfig>))] public SoloModeConfig? config;
    }

    [Fact]
    public void A_configuration_written_in_a_template_is_checked_too()
    {
        // The type is given by its reflection name, with "+" before a nested class; renaming or
        // moving ConfiguredMode means changing this string too.
        var template = ContentTemplate.Parse("""
            { "name": "Solo", "components": [ { "type": "QEX.Gameplay.Tests.GameMode.ModeConfigTests+ConfiguredMode", "fields": { "config": { "firstTo": 0 } } } ] }
            """, "Solo").ToPrefab();
        var mode = template.Instantiate().GetComponent<ConfiguredMode>()!;
        Assert.Equal(1, mode.config!.firstTo);
        // A configuration written inline has no location of its own, so the warning names its type
        // instead.
        Assert.True(_log.Has("[GameModeConfig] SoloModeConfig: firstTo = 0 is out of range, using 1", LogLevel.Warning));
    }

    [Fact]
    public void Retake_probabilities_and_bot_timings_stay_in_range()
    {
        var retake = Decode<RetakeModeConfig>("""{ "pistolRoundProbability": 1.5, "smgRoundProbability": -0.2, "gameMaxTime": -1 }""");
        // Probabilities are held between 0 and 1, so 1.5 becomes 1 and -0.2 becomes 0; the time
        // has a floor of 0.
        Assert.Equal((1f, 0f, 0), (retake.pistolRoundProbability, retake.smgRoundProbability, retake.gameMaxTime));
        var bots = Decode<BotDeathMatchModeConfig>("""{ "botCount": -1, "bot": { "reactionTime": -0.5 } }""");
        Assert.Equal((0, 0f), (bots.botCount, bots.bot.reactionTime));
        Assert.True(_log.Has(": bot.reactionTime = -0.5 is out of range, using 0"));
    }

    [Fact]
    public void Partner_and_brain_values_below_zero_and_inverted_ranges_are_clamped_with_one_warning_naming_each_field()
    {
        var config = Decode<PartnerBotModeConfig>("""
            {
              "bot": { "engageRange": -1, "fovAngle": -110, "aimErrorDeg": -2, "wanderRange": -3 },
              "siteWanderRadius": -6, "goalReachRadius": -1, "plantDefuseThreatRange": -12,
              "defendIdleMin": 4, "defendIdleMax": 2, "plantDelayMin": 40, "plantDelayMax": 30
            }
            """);
        Assert.Equal((0f, 0f, 0f, 0f), (config.bot.engageRange, config.bot.fovAngle, config.bot.aimErrorDeg, config.bot.wanderRange));
        Assert.Equal((0f, 0f, 0f), (config.siteWanderRadius, config.goalReachRadius, config.plantDefuseThreatRange));
        // When a minimum exceeds its maximum, the minimum is lowered and the maximum kept: 4 and 2
        // become 2 and 2, 40 and 30 become 30 and 30.
        Assert.Equal((2f, 2f, 30f, 30f), (config.defendIdleMin, config.defendIdleMax, config.plantDelayMin, config.plantDelayMax));
        // For the two inverted ranges just the minimum is listed, since that is the value changed.
        string[] fields = ["bot.engageRange", "bot.fovAngle", "bot.aimErrorDeg", "bot.wanderRange", "siteWanderRadius", "goalReachRadius", "plantDefuseThreatRange", "defendIdleMin", "plantDelayMin"];
        Assert.Equal(fields.Length, _log.Warnings.Count);
        foreach (var field in fields) Assert.Equal(1, _log.Count("[GameModeConfig] " + Location + ": " + field + " = "));

        // NaN compares false with everything, so a plain "less than zero" test would let it
        // through. JSON has no NaN number, which is why the settings are built and validated
        // directly here.
        var settings = new BotBrainSettings { targetRadius = float.NaN, pathTimeout = float.NaN };
        settings.Validate(new ConfigFieldCheck("Bots"), "bot");
        Assert.Equal((0f, 0f), (settings.targetRadius, settings.pathTimeout));
        Assert.True(_log.Has("[GameModeConfig] Bots: bot.targetRadius = NaN is out of range, using 0"));
    }

    [Fact]
    public void Difficulty_presets_decode_checked_and_a_preset_sets_only_the_reaction_and_the_aim_error()
    {
        var presets = Decode<BotDifficultyConfig>("""{ "easy": { "reactionTime": -1, "aimErrorDeg": 12 }, "hard": { "reactionTime": 0.3, "aimErrorDeg": 3 } }""");
        Assert.Equal(new BotDifficultyPreset(0f, 12f), presets.Get(BotDifficultyLevel.Easy));
        // A level that is not defined gives 0.8 and 7, values that do not appear in the JSON,
        // instead of throwing.
        Assert.Equal(new BotDifficultyPreset(0.8f, 7f), presets.Get((BotDifficultyLevel)5));
        Assert.True(_log.Has(": easy.reactionTime = -1 is out of range, using 0"));

        var brain = new GameObject("bot").AddComponent<BotBrain>();
        // The preset replaces reactionTime 2 with 0.3 and aimErrorDeg 1 with 3. engageRange and
        // pathTimeout come from the settings, and waypointReachRadius, not set here, has its
        // default of 0.4.
        new BotBrainSettings { engageRange = 9, reactionTime = 2, aimErrorDeg = 1, pathTimeout = 5 }.CopyTo(brain, presets.Get(BotDifficultyLevel.Hard));
        Assert.Equal((9f, 5f, 0.3f, 3f, 0.4f), (brain.engageRange, brain.pathTimeout, brain.reactionTime, brain.aimErrorDeg, brain.waypointReachRadius));
    }

    [Fact]
    public void A_side_catalogue_leaves_out_unknown_items_with_a_warning()
    {
        var config = new EconomyConfig
        {
            ctPrimaryWeapons = ["m4a1", "laser"],
            tPrimaryWeapons = ["ak47"],
            secondaryWeapons = [],
            nadeWeapons = ["flashbang"],
            maxNadeSelections = 3,
        };
        // "laser" is left out on purpose: GetValueOrDefault returns null for it, which is how the
        // builder learns that an item is unknown.
        var types = new Dictionary<string, ItemType>
        {
            ["m4a1"] = new GunType { typeId = "m4a1", buyPrice = 3100 },
            ["ak47"] = new GunType { typeId = "ak47", buyPrice = 2700 },
            ["flashbang"] = new NadeType { typeId = "flashbang", buyPrice = 200, maxCount = 2 },
        };

        // The flag selects the side's primary list: true reads ctPrimaryWeapons, false
        // tPrimaryWeapons. The unknown item is in the first, so the second build must add no
        // warning.
        var ct = ShopCatalogBuilder.ForSide(config, true, id => types.GetValueOrDefault(id), "Economy");
        var t = ShopCatalogBuilder.ForSide(config, false, id => types.GetValueOrDefault(id), "Economy");

        Assert.Equal(["m4a1"], ct.primary!.items!.Select(i => i.itemId));
        Assert.Equal((3100, 1, 1), (ct.primary.items![0].price, ct.primary.items[0].maxCount, ct.primary.maxTotalCount));
        Assert.Equal(["ak47"], t.primary!.items!.Select(i => i.itemId));
        Assert.Empty(ct.secondary!.items!);
        // The two limits have different sources: the total of 3 is the economy's
        // maxNadeSelections, the 2 per item is the grenade type's maxCount.
        Assert.Equal((3, 2), (ct.nade!.maxTotalCount, ct.nade.items![0].maxCount));
        // Cuts off whatever the log puts before the tag and compares the whole list, so a second
        // warning would fail the test. A warning without the tag would make the slice throw.
        Assert.Equal(["[GameModeConfig] Economy: ctPrimaryWeapons names the unknown item 'laser', left out of the shop"], _log.Warnings.Select(w => w[w.IndexOf("[GameModeConfig]", StringComparison.Ordinal)..]));
    }
}
