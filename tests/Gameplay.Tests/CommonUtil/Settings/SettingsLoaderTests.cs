/*
 * Checks that SettingsLoader copies a setting, multiplied by its coefficient, into a named field
 * of another component. Drive builds the target and the loader on one inactive object and
 * activates it, and the tests read the field straight away without running a frame. Later saves
 * must update the field until the object is destroyed, and a bad field or key must leave it alone.
 */
using CommonUtil.Settings;
using QEX.Engine;
using Xunit;
using static QEX.Gameplay.Tests.CommonUtil.Settings.SettingsFixture;

namespace QEX.Gameplay.Tests.CommonUtil.Settings;

public class SettingsLoaderTests
{
    private sealed class Target : Component
    {
        /// <summary>
        /// No test expects -99, so a field that still holds it was not written.
        /// </summary>
        public int count = -99;
        public float scale = -99f;
        public bool on = false;
    }

    private static (Target Target, SettingsLoader Loader) Drive(string key, SettingType type, string field)
    {
        var obj = new GameObject("Target");
        // The loader needs its key, target and field name before it wakes, hence the activation at
        // the end.
        obj.SetActive(false);
        var target = obj.AddComponent<Target>();
        var loader = obj.AddComponent<SettingsLoader>();
        (loader.key, loader.settingType, loader.targetBehaviour, loader.propertyName) = (key, type, target, field);
        obj.SetActive(true);
        return (target, loader);
    }

    [Theory]
    [InlineData(SettingType.Int, "3", 0.5f, "count", 1f)]
    [InlineData(SettingType.Int, "-3", 0.5f, "count", -1f)]
    [InlineData(SettingType.Int, "3", 0.5f, "scale", 1.5f)]
    [InlineData(SettingType.Float, "0.25", 2f, "scale", 0.5f)]
    [InlineData(SettingType.Bool, "1", 1f, "on", 1f)]
    public void TheFieldGetsTheValueTimesTheCoefficient(SettingType type, string defaultValue, float coefficient, string field, float expected)
    {
        // An Int setting is scaled as a fraction and cut towards zero for an int field: 3 × 0.5 =
        // 1.5 gives 1, and -3 × 0.5 = -1.5 gives -1. A float field keeps the 1.5.
        using var f = new SettingsFixture(null, new Setting { key = "K", settingType = type, defaultValue = defaultValue, minValue = -10f, maxValue = 10f, coefficient = coefficient });
        var (target, _) = Drive("K", type, field);
        var written = field switch
        {
            "count" => target.count,
            "scale" => target.scale,
            _ => target.on ? 1f : 0f,
        };
        Assert.Equal(expected, written);
        Assert.Empty(f.Log.Warnings);
    }

    [Fact]
    public void ASaveOfItsOwnKeyWritesTheFieldAgain()
    {
        using var f = new SettingsFixture(null, Int("Count", "3", 0f, 10f, coefficient: 2f), Int("Other", "1", 0f, 10f));
        // The default 3 with coefficient 2 gives 6; saving 4 below gives 8.
        var (target, _) = Drive("Count", SettingType.Int, "count");

        SettingsUtil.SaveIntConfig("Other", 5);
        Assert.Equal(6, target.count);
        SettingsUtil.SaveIntConfig("Count", 4);
        Assert.Equal(8, target.count);

        EngineObject.Destroy(target.GameObject);
        // Destroy takes effect with the frame. Afterwards a save of 5 must not write 10, so the
        // field stays at 8.
        f.Loop.Step(0.01f);
        SettingsUtil.SaveIntConfig("Count", 5);
        Assert.Equal(8, target.count);
    }

    [Fact]
    public void AFieldOfAnotherTypeOrNoneIsLoggedAndLeftAlone()
    {
        using var f = new SettingsFixture(null, Float("Scale", "1", 0f, 2f));
        // Three separate failures: an int field for a Float setting, a field that does not exist,
        // and a key without a definition.
        var (wrongType, _) = Drive("Scale", SettingType.Float, "count");
        Drive("Scale", SettingType.Float, "nope");
        var (undefined, _) = Drive("Absent", SettingType.Float, "scale");

        Assert.Equal(-99, wrongType.count);
        Assert.True(f.Log.HasLineEnding(LogLevel.Error, "Type mismatch for setting Scale and field count in Target"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Error, "[SettingsLoader] 在 Target (Target) 上找不到字段 nope，用于设置 Scale"));
        Assert.Equal(-99f, undefined.scale);
        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Setting key not found: Absent"));
    }
}
