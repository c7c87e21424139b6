/*
 * Pins down how SettingsUtil loads, saves and validates settings, and when it raises its change
 * event. Tests plant raw text through the fixture, call the static methods, and compare the
 * returned value, the stored text and the log. An invalid stored value is reset to the default on
 * load, whereas an out-of-range save is clamped to the nearer bound. The last tests cover a
 * missing configuration, a failing event handler and the separation of worlds.
 */
using CommonUtil.Settings;
using QEX.Engine;
using Xunit;
using static QEX.Gameplay.Tests.CommonUtil.Settings.SettingsFixture;

namespace QEX.Gameplay.Tests.CommonUtil.Settings;

public class SettingsUtilTests
{
    /// <summary>
    /// One culture writes decimals with a dot and the other with a comma, so text that followed the
    /// culture would fail in one of them.
    /// </summary>
    public static TheoryData<string> Cultures => new() { "en-US", "de-DE" };

    [Theory]
    [MemberData(nameof(Cultures))]
    public void OutOfRangeFloatsAreResetOnLoadAndClampedOnSave(string culture)
    {
        using var f = new SettingsFixture(culture, Float("Scale", "1", 0.1f, 2f));
        var changes = new List<string>();
        SettingsUtil.OnSettingChanged += changes.Add;

        Assert.Equal(1f, SettingsUtil.LoadFloatConfig("Scale"));
        // Loading a default does not store it.
        Assert.Null(f.Stored("Scale"));
        f.Store("Scale", "5");
        // 5 lies above the maximum of 2, yet the result is the default 1 and not 2, and the stored
        // text is overwritten with it.
        Assert.Equal(1f, SettingsUtil.LoadFloatConfig("Scale"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Setting value out of range for key: Scale. Resetting to default."));
        Assert.Equal("1", f.Stored("Scale"));

        f.Log.Clear();
        SettingsUtil.SaveFloatConfig("Scale", 3f);
        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Attempted to save out of range value for key: Scale. Value: 3"));
        // The opposite rule to loading: 3 is clamped to the maximum and stored as 2.
        Assert.Equal("2", f.Stored("Scale"));
        SettingsUtil.SaveFloatConfig("Scale", 0.25f);
        Assert.Equal(0.25f, SettingsUtil.LoadFloatConfig("Scale"));
        Assert.Equal("0.25", f.Stored("Scale"));
        // Two saves, two events: the clamped save counts, while the reset during loading raised
        // none.
        Assert.Equal(["Scale", "Scale"], changes);
    }

    [Theory]
    [InlineData("NaN", 1f)]
    [InlineData("Infinity", 1f)]
    [InlineData("-Infinity", 1f)]
    [InlineData("1,5", 1f)]
    [InlineData("abc", 1f)]
    [InlineData("0.05", 1f)]
    [InlineData("1.5", 1.5f)]
    [InlineData("2", 2f)]
    public void HandEditedFloatsThatAreNotFiniteOrInRangeLoadAsTheDefault(string stored, float loaded)
    {
        using var f = new SettingsFixture("de-DE", Float("Scale", "1", 0.1f, 2f));
        f.Store("Scale", stored);

        Assert.Equal(loaded, SettingsUtil.LoadFloatConfig("Scale"));
        // Derived from the result, so a row with a valid stored "1" would be taken for a reset.
        // The row "2" shows that the upper bound itself is allowed and its text left as it was.
        var reset = loaded == 1f;
        Assert.Equal(reset, f.Log.Has("Setting value out of range for key: Scale", LogLevel.Warning));
        Assert.Equal(reset ? "1" : stored, f.Stored("Scale"));
    }

    [Theory]
    [InlineData("3", 3)]
    [InlineData("2.5", 2)]
    [InlineData("9", 2)]
    [InlineData("", 2)]
    public void IntsAreComparedWithTheFloatBoundsAndResetWhenUnreadable(string stored, int loaded)
    {
        // The bounds are not cut to whole numbers: 3 lies within 1.5 to 3.5. "2.5" and the empty
        // text are no integers and 9 is too large, so those rows fall back to the default 2, which
        // is also written to the store.
        using var f = new SettingsFixture(null, Int("Count", "2", 1.5f, 3.5f));
        f.Store("Count", stored);
        Assert.Equal(loaded, SettingsUtil.LoadIntConfig("Count"));
        Assert.Equal(loaded.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Stored("Count"));
    }

    [Fact]
    public void SavesClampToTheBoundsAndANaNStoresTheDefault()
    {
        // For an Int the bound is cut to a whole number when clamping: 9 becomes 3 from 3.7, and
        // -4 becomes 0 from 0.5.
        using var f = new SettingsFixture(null, Int("Count", "2", 0.5f, 3.7f), Float("Scale", "1", 0.1f, 2f));

        SettingsUtil.SaveIntConfig("Count", 9);
        Assert.Equal("3", f.Stored("Count"));
        SettingsUtil.SaveIntConfig("Count", -4);
        Assert.Equal("0", f.Stored("Count"));
        // NaN has no nearer bound, so the default is stored, while positive infinity is clamped to
        // the maximum.
        SettingsUtil.SaveFloatConfig("Scale", float.NaN);
        Assert.Equal("1", f.Stored("Scale"));
        SettingsUtil.SaveFloatConfig("Scale", float.PositiveInfinity);
        Assert.Equal("2", f.Stored("Scale"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Attempted to save out of range value for key: Scale. Value: NaN"));
        // One warning for each of the four saves above.
        Assert.Equal(4, f.Log.Count("Attempted to save out of range value"));
    }

    [Fact]
    public void AKeyOfAnotherTypeOrNoDefinitionStoresNothingAndRaisesNothing()
    {
        using var f = new SettingsFixture(null, Float("Scale", "1", 0.1f, 2f), Bool("Fixed", "0"));
        var changes = new List<string>();
        SettingsUtil.OnSettingChanged += changes.Add;

        SettingsUtil.SaveIntConfig("Scale", 1);
        SettingsUtil.SaveBoolConfig("Missing", true);
        // A key of the wrong type loads as zero or false, not as the setting's default, which is
        // "1" for "Scale".
        Assert.Equal(0, SettingsUtil.LoadIntConfig("Scale"));
        Assert.False(SettingsUtil.LoadBoolConfig("Scale"));
        Assert.Equal(0f, SettingsUtil.LoadFloatConfig("Fixed"));

        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Setting key is not of type Int: Scale"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Setting key not found: Missing"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Setting key is not of type Bool: Scale"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Setting key is not of type Float: Fixed"));
        Assert.Null(f.Stored("Scale"));
        Assert.Null(f.Stored("Missing"));
        Assert.Empty(changes);
    }

    [Theory]
    [MemberData(nameof(Cultures))]
    public void DefaultsAreInvariantTextAndOnesThatAreNoNumberAreLoggedAndTakenAsZeroWithinTheBounds(string culture)
    {
        // An unreadable default counts as 0 and is then brought within the bounds: "Word" becomes
        // 0.1, "Fraction" becomes 2 because "1.5" is no integer, and "Comma" stays 0. "0,5" must
        // fail under de-DE too, as defaults are read as invariant text.
        using var f = new SettingsFixture(culture,
            Float("Half", "0.5", 0f, 1f), Float("Word", "abc", 0.1f, 2f), Int("Fraction", "1.5", 2f, 5f), Int("Negative", "-3", -5f, 0f),
            Bool("On", "1"), Bool("True", "true"), Float("Comma", "0,5", -1f, 1f));

        Assert.Equal(0.5f, SettingsUtil.LoadFloatConfig("Half"));
        Assert.Equal(-3, SettingsUtil.LoadIntConfig("Negative"));
        Assert.True(SettingsUtil.LoadBoolConfig("On"));
        Assert.Equal(0.1f, SettingsUtil.LoadFloatConfig("Word"));
        Assert.Equal(2, SettingsUtil.LoadIntConfig("Fraction"));
        Assert.Equal(0f, SettingsUtil.LoadFloatConfig("Comma"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Error, "Word: abc"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Error, "Fraction: 1.5"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Error, "Comma: 0,5"));

        // A bool whose default is no integer is off even when the stored value says on.
        f.Store("True", "1");
        Assert.False(SettingsUtil.LoadBoolConfig("True"));
        Assert.True(f.Log.HasLineEnding(LogLevel.Error, "True: true"));
    }

    [Fact]
    public void AMissingConfigLogsOnEveryUseUntilItIsFound()
    {
        using var f = new SettingsFixture(null);
        SettingsConfig? found = null;
        // The source reads the variable at each call, so assigning it later is enough to make the
        // configuration appear.
        SettingsStore.Of(f.World).ConfigSource = () => found;

        Assert.Equal(0f, SettingsUtil.LoadFloatConfig("Scale"));
        SettingsUtil.SaveBoolConfig("Fixed", true);
        Assert.Null(SettingsUtil.Config);
        Assert.False(SettingsUtil.IsInitialized);
        Assert.Equal(3, f.Log.Count(SettingsStore.ConfigMissingError));
        // Only the load and the save look for a key, so this message appears twice against three
        // errors for the missing configuration.
        Assert.Equal(2, f.Log.Count("Setting key not found: "));

        // The null entry is skipped and the first of the duplicates wins, so the default is 1 and
        // not 2.
        found = new SettingsConfig { settings = [Float("Scale", "1", 0f, 2f), null, Float("Scale", "2", 0f, 2f)] };
        Assert.Equal(1f, SettingsUtil.LoadFloatConfig("Scale"));
        Assert.True(SettingsUtil.IsInitialized);
        Assert.True(f.Log.HasLineEnding(LogLevel.Warning, "Duplicate setting key found: Scale"));
        Assert.Equal(3, f.Log.Count(SettingsStore.ConfigMissingError));
    }

    [Fact]
    public void AFailingChangeHandlerNeitherStopsTheOthersNorTheSave()
    {
        using var f = new SettingsFixture(null, Bool("Fixed", "0"));
        var heard = new List<string>();
        // Subscribed first on purpose: the second handler hears the key only if this exception is
        // caught for each handler separately.
        SettingsUtil.OnSettingChanged += _ => throw new InvalidOperationException("broken widget");
        SettingsUtil.OnSettingChanged += heard.Add;

        SettingsUtil.SaveBoolConfig("Fixed", true);

        Assert.Equal(["Fixed"], heard);
        Assert.Equal("1", f.Stored("Fixed"));
        Assert.True(f.Log.Has("broken widget", LogLevel.Error));
    }

    [Fact]
    public void EachWorldKeepsItsOwnDefinitionsAndChangeEvent()
    {
        using var f = new SettingsFixture(null, Bool("Fixed", "0"));
        // This world is never made current, so it is reached through SettingsStore.Of and not
        // through SettingsUtil.
        var other = new EngineWorld("other");
        other.SetService(PreferenceStore.InMemory());
        SettingsStore.Of(other).ConfigSource = () => new SettingsConfig { settings = [Bool("Fixed", "1")] };
        var heard = new List<string>();
        SettingsStore.Of(other).SettingChanged += heard.Add;

        SettingsUtil.SaveBoolConfig("Fixed", false);

        Assert.Empty(heard);
        // Still true from its own default "1", although the same key was just saved as false in
        // the current world.
        Assert.True(SettingsStore.Of(other).LoadBoolConfig("Fixed"));
    }
}
