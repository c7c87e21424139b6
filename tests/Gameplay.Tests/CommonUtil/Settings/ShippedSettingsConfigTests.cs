/*
 * Checks the shipped setting definitions and how a stored value is read over them. Two facts walk
 * the definitions themselves through one lazy query, which throws on a null entry instead of
 * skipping it. The theory installs the same content into a fixture's world and reads one setting
 * back through SettingsUtil.
 */
using CommonUtil.Settings;
using QEX.TestSupport;
using Xunit;

namespace QEX.Gameplay.Tests.CommonUtil.Settings;

/// <summary>The definitions the app ships in its built-in resources, one content rule per case.</summary>
public class ShippedSettingsConfigTests
{
    private static IEnumerable<Setting> Definitions => ShippedContent.Settings.settings.Select(s => s ?? throw new InvalidDataException("SettingsConfig.asset has an empty entry."));

    [Fact]
    public void EveryDefinitionHasAUniqueKeyAndADefaultOfItsTypeWithinItsBounds()
    {
        var keys = new HashSet<string>();
        foreach (var setting in Definitions)
        {
            Assert.False(string.IsNullOrEmpty(setting.key), "SettingsConfig.asset: a definition without a key");
            Assert.True(keys.Add(setting.key), "SettingsConfig.asset: the key " + setting.key + " is defined twice");
            // The default must parse as its own type and lie within the bounds, both ends
            // included; a NaN fails because its comparisons are false. Types other than Float and
            // Int accept just "0" or "1", and their bounds are not looked at.
            var readable = setting.settingType switch
            {
                SettingType.Float => SettingValueText.TryParseFloat(setting.defaultValue, out var f) && f >= setting.minValue && f <= setting.maxValue,
                SettingType.Int => SettingValueText.TryParseInt(setting.defaultValue, out var i) && i >= setting.minValue && i <= setting.maxValue,
                _ => setting.defaultValue is "0" or "1",
            };
            Assert.True(readable, $"SettingsConfig.asset: {setting.key} has the default \"{setting.defaultValue}\", which is no {setting.settingType} within [{setting.minValue}, {setting.maxValue}]");
        }
    }

    [Fact]
    public void TheKeysReadByOtherComponentsHaveTheirTypes()
    {
        // ToDictionary throws on a repeated key and the indexer on a missing one, so renaming
        // either setting fails here before any value is compared.
        var byKey = Definitions.ToDictionary(s => s.key);
        var threshold = byKey["ThrowSwipeThreshold"];
        Assert.Equal((SettingType.Float, "12"), (threshold.settingType, threshold.defaultValue));
        var crosshair = byKey["CrosshairColor"];
        // An index into the crosshair's five colours.
        Assert.Equal((SettingType.Int, 0f, 4f), (crosshair.settingType, crosshair.minValue, crosshair.maxValue));
    }

    [Theory]
    [InlineData(null, 12f)]
    [InlineData("0", 12f)]
    [InlineData("-3", 12f)]
    [InlineData("20", 20f)]
    public void AStoredThrowThresholdOfZeroOrLessLoadsAsTheTwelvePercentDefault(string? stored, float percent)
    {
        using var f = new SettingsFixture(null);
        ShippedContent.InstallInto(f.World);
        // A null case stores nothing, so the load has to fall back to the shipped default; "0" and
        // "-3" are readable numbers that must still come back as 12.
        if (stored != null) f.Store("ThrowSwipeThreshold", stored);

        var loaded = SettingsUtil.LoadFloatConfig("ThrowSwipeThreshold");

        Assert.Equal(percent, loaded);
        // On a 1080-pixel-high screen the default is 129.6 pixels of swipe.
        if (percent == 12f) Assert.Equal(129.6f, loaded / 100f * 1080f, 3);
    }
}
