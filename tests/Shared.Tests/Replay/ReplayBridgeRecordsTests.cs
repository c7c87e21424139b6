/*
 * Pins the JSON text that the replay bridge exchanges and the value helpers beside it: command
 * parsing, message defaults, map projection and utility kinds. The message tests build a record,
 * serialise it with JsonHelper.ToJson and compare the text, so key names, key order and default
 * values are all fixed here. The other tests call static helpers or a projection directly. The
 * tests share no state and need no particular order.
 */
using Code;
using Code.Replay.Bridge;
using Xunit;

namespace QEX.Shared.Tests.Replay;

public class ReplayBridgeRecordsTests
{
    [Fact]
    public void CommandParsingReportsEachFailure()
    {
        // Both out values are checked with the result: after a failure the command is null and
        // error holds the reason.
        Assert.False(ReplayBridgeCommand.TryParse("", out var command, out var error));
        Assert.Equal((null, "empty command"), (command, error));
        // The JSON literal null is well formed but yields no command object, so it is reported
        // like empty input and not as invalid JSON.
        Assert.False(ReplayBridgeCommand.TryParse("null", out _, out error));
        Assert.Equal("empty command", error);
        Assert.False(ReplayBridgeCommand.TryParse("{}", out command, out error));
        Assert.Equal((null, "missing field: type"), (command, error));
        Assert.False(ReplayBridgeCommand.TryParse("{", out _, out error));
        // Comparing just the prefix leaves the detail after it free to change.
        Assert.StartsWith("invalid json: ", error);

        Assert.True(ReplayBridgeCommand.TryParse("{\"type\":\"seek\"}", out command, out error));
        Assert.Null(error);
        Assert.Equal("seek", command!.type);
        // Writing the parsed command back gives the input text again, so fields absent from the
        // input stay unset and are left out, not written as null or 0.
        Assert.Equal("{\"type\":\"seek\"}", JsonHelper.ToJson(command));

        // The tick 9000000000 is above uint.MaxValue (4294967295), so narrowing that field to 32
        // bits would break this case.
        Assert.True(ReplayBridgeCommand.TryParse("{\"id\":4,\"type\":\"camera\",\"mode\":\"pov\",\"playerIndex\":2,\"u\":0.25,\"tick\":9000000000}", out command, out _));
        Assert.Equal((4, "pov", 2, 0.25f, 9000000000L), (command!.id, command.mode, command.playerIndex, command.u, command.tick));
    }

    [Fact]
    public void FinitenessHelpersRejectNaNAndInfinities()
    {
        Assert.True(ReplayBridgeCommand.IsFinite(1.5f));
        Assert.False(ReplayBridgeCommand.IsFinite(float.NaN));
        Assert.False(ReplayBridgeCommand.IsFinite(double.NegativeInfinity));
        Assert.True(ReplayBridgeCommand.IsFinite(-2.0));
    }

    [Fact]
    public void KillEventWithoutAKillerLeavesItsKeysOut()
    {
        var message = new ReplayBridgeEventMessage
        {
            @event = "kill", tick = 12, victimIndex = 3, victim = "乙", weapon = "ak47",
            headshot = true, throughSmoke = false, blind = false, noscope = false, teamsValid = true, victimTeam = 1,
        };
        // The killer keys are missing while false flags such as blind are still written: unset
        // values are dropped, false is not. The non-ASCII name must come out unescaped.
        Assert.Equal(
            "{\"type\":\"event\",\"event\":\"kill\",\"tick\":12,\"victimIndex\":3,\"victim\":\"乙\",\"weapon\":\"ak47\"," +
            "\"headshot\":true,\"throughSmoke\":false,\"blind\":false,\"noscope\":false,\"teamsValid\":true,\"victimTeam\":1}",
            JsonHelper.ToJson(message));
    }

    [Fact]
    public void MessagesStartWithTheirTypeAndCarryTheirDefaults()
    {
        var state = JsonHelper.ToJson(new ReplayBridgeState());
        Assert.StartsWith("{\"type\":\"state\",\"epoch\":0,", state);
        Assert.Contains("\"hudVisible\":true", state);
        // Indexes and ticks default to -1, which lets a consumer tell an unset value from index 0
        // or tick 0.
        Assert.Contains("\"camera\":{\"mode\":\"lock\",\"target\":-1,", state);
        Assert.Contains("\"bomb\":{\"remainingSeconds\":0,\"totalSeconds\":0,\"plantedTick\":-1,\"plantProgress\":0,\"plantingPlayer\":-1,", state);
        Assert.Contains("\"hud\":{}", state);
        Assert.EndsWith("\"players\":[],\"killFeed\":[],\"explosions\":[],\"effects\":[]}", state);

        var player = JsonHelper.ToJson(new ReplayBridgePlayerState());
        Assert.Contains("\"hp\":-1", player);
        Assert.Contains("\"money\":-1", player);
        Assert.Contains("\"x\":-1,\"y\":-1,\"u\":-1,\"v\":-1", player);
        Assert.Contains("\"nades\":[]", player);

        // Unlike the Contains checks above, this one and the next three compare the whole text, so
        // any new key that is written by default breaks them.
        Assert.Equal("{\"type\":\"hello\",\"protocol\":1,\"mode\":\"replay\",\"players\":[]}", JsonHelper.ToJson(new ReplayBridgeHello()));
        Assert.Equal("{\"type\":\"ack\",\"id\":3,\"command\":\"play\",\"ok\":true}", JsonHelper.ToJson(new ReplayBridgeAck { id = 3, command = "play" }));
        Assert.Equal("{\"type\":\"error\",\"command\":\"seek\",\"message\":\"bad tick\"}",
            JsonHelper.ToJson(new ReplayBridgeError { command = "seek", message = "bad tick" }));
        Assert.Equal("{\"type\":\"waiting\",\"message\":\"replay not loaded\"}", JsonHelper.ToJson(new ReplayBridgeWaiting()));
        Assert.Contains("\"killerIndex\":-1,\"victimIndex\":-1,\"assistIndex\":-1,\"flashAssistIndex\":-1", JsonHelper.ToJson(new ReplayBridgeKill()));
        Assert.Contains("\"mapScale\":1,\"mapCalibrated\":false", JsonHelper.ToJson(new ReplayBridgeMatchInfo()));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void UnusableScalesBecomeOne(float scale)
    {
        var projection = new ReplayBridgeMapProjection(2, 3, scale, true);
        Assert.Equal(1f, projection.Scale);
        // Replacing the scale with 1 leaves the calibrated flag as it was passed in; the flag
        // alone decides Calibrated, as the valid scale 40 with false shows next.
        Assert.True(projection.Calibrated);
        Assert.False(new ReplayBridgeMapProjection(2, 3, 40, false).Calibrated);
        Assert.False(ReplayBridgeMapProjection.Uncalibrated.Calibrated);
    }

    [Fact]
    public void ProjectionRoundTripsThroughMapCoordinates()
    {
        var projection = new ReplayBridgeMapProjection(10, -4, 32, true);
        // The projection centre (10, -4) maps to the middle of the map, and the scale is half the
        // visible width. With scale 32, x = 42 gives 0.5 + 32 / 64 = 1, and -36 gives 0.5 - 32 /
        // 64 = 0.
        Assert.Equal((0.5f, 0.5f), (projection.ToU(10), projection.ToV(-4)));
        Assert.Equal((1f, 0f), (projection.ToU(42), projection.ToV(-36)));
        projection.ToWorld(projection.ToU(-7.3f), projection.ToV(21.9f), out var x, out var y);
        Assert.Equal(-7.3f, x, 4);
        Assert.Equal(21.9f, y, 4);
    }

    [Theory]
    [InlineData("de_dust_2", "de_dust")]
    [InlineData("dust", "dust")]
    [InlineData("_dust", "_dust")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void MapKeysDropTheLastVariantPart(string? map, string key)
    {
        // The text from the last underscore on is cut, so de_dust_2 becomes de_dust. An underscore
        // at index 0 is not a cut point, which keeps _dust from turning into an empty key, and
        // null gives an empty string.
        Assert.Equal(key, ReplayBridgeMapProjection.ResolveMapKey(map));
    }

    [Theory]
    [InlineData("flashbang", ReplayUtilityKind.Flashbang, "flashbang")]
    [InlineData("smoke_grenade", ReplayUtilityKind.Smoke, "smoke")]
    [InlineData("hegrenade", ReplayUtilityKind.He, "he")]
    [InlineData("incgrenade", ReplayUtilityKind.Incendiary, "incendiary")]
    [InlineData("HEgrenade", ReplayUtilityKind.None, null)]
    [InlineData("", ReplayUtilityKind.None, null)]
    [InlineData(null, ReplayUtilityKind.None, null)]
    public void UtilityKindsMapExactly(string? itemTypeId, ReplayUtilityKind kind, string? wireName)
    {
        // Matching is case-sensitive: HEgrenade gives None, and every lookup must then agree on
        // false or null.
        Assert.Equal(kind != ReplayUtilityKind.None, ReplayUtilityTypes.TryFromItemTypeId(itemTypeId, out var found));
        Assert.Equal(kind, found);
        Assert.Equal(kind, ReplayUtilityTypes.FromItemTypeId(itemTypeId));
        Assert.Equal(kind != ReplayUtilityKind.None, ReplayUtilityTypes.IsUtilityItemId(itemTypeId));
        Assert.Equal(kind != ReplayUtilityKind.None, ReplayUtilityTypes.IsValidKind(kind));
        Assert.Equal(wireName, ReplayUtilityTypes.ToWireName(kind));
        // Unknown ids are not echoed back; None maps to null, whatever text led to it.
        Assert.Equal(kind == ReplayUtilityKind.None ? null : itemTypeId, ReplayUtilityTypes.ToItemTypeId(kind));
        // A number outside the enum gives null instead of throwing.
        Assert.Null(ReplayUtilityTypes.ToWireName((ReplayUtilityKind)9));
    }
}
