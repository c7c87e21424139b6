/*
 * Pins the binary form of the game's network types: the exact bytes of fixed samples, the values
 * left after a write and a read, and the error raised on malformed input. Bytes and RoundTrip wrap
 * NetWriter and NetReader for the tests, and the two theories take their rows from Layouts and
 * Hostile. Game startup runs in the static constructor, before a row is built. Rotation packing
 * and the comparers are called directly, with no stream between. An expected byte here belongs to
 * the format both ends of a connection share, so editing a row means changing the protocol.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using GameLogic;
using LAN;
using QEX.Engine;
using QEX.Net;
using Serialization;
using Xunit;

namespace QEX.Gameplay.Tests.Serialization;

public class GameSerializerTests
{
    /// <summary>
    /// A static constructor runs before the first use of a static member, so startup is done even
    /// when xUnit reads Layouts to collect cases, which already serializes the samples.
    /// </summary>
    static GameSerializerTests() => Boot.GameStartup.EnsureStarted();

    /// <summary>
    /// T selects the encoding, so callers spell it out where the argument can't supply it: a bare
    /// null has no type to infer.
    /// </summary>
    private static byte[] Bytes<T>(T value)
    {
        var writer = new NetWriter();
        writer.Write(value);
        return writer.ToArray();
    }

    /// <summary>
    /// Requires the reader to be at the end after one value. Without that check, a reader that
    /// consumed too few bytes would pass as long as the fields it did read matched.
    /// </summary>
    private static T RoundTrip<T>(T value)
    {
        var reader = new NetReader(Bytes(value));
        var result = reader.Read<T>();
        Assert.True(reader.AtEnd);
        return result;
    }

    /// <summary>
    /// Counts and enums are zigzag variable-length integers: 0 is 0, -1 is 1, 1 is 2, 3 is 6. A
    /// null list, array or text is count -1, hence the byte 1; an empty one is 0. ShopSelectionData
    /// and EquippedSkinInfo begin with a flag, 1 for null and 0 for present; the broadcasts and
    /// movement records have none. Text is counted in UTF-8 bytes, so "é" is 4 (two bytes), then C3
    /// A9. Floats are raw and little-endian: 1 is 00 00 80 3F.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Layouts => new()
    {
        { "null selection", Bytes<ShopSelectionData?>(null), new byte[] { 1 } },
        { "empty selection", Bytes<ShopSelectionData?>(new ShopSelectionData { nade = new(), primary = new(), secondary = new(), armor = new() }), new byte[] { 0, 0, 0, 0, 0, 0 } },
        { "selection with null lists and a kit", Bytes<ShopSelectionData?>(new ShopSelectionData { hasDefuseKit = true }), new byte[] { 0, 1, 1, 1, 1, 1 } },
        { "null, empty and short text", Bytes<List<string?>?>(new List<string?> { null, "", "é" }), new byte[] { 6, 1, 0, 4, 0xC3, 0xA9 } },
        { "terrorist", Bytes(Team.Terrorist), new byte[] { 2 } },
        { "no team", Bytes(Team.None), new byte[] { 4 } },
        { "chat none", Bytes(NetworkUIUpdater.ChatType.None), new byte[] { 6 } },
        { "bomb launched", Bytes(Bomb.Stage.Launched), new byte[] { 4 } },
        { "observer group", Bytes(PlayerGroup.Observer), new byte[] { 4 } },
        { "walk", Bytes(Posture.Walk), new byte[] { 2 } },
        { "null vectors", Bytes<Vector2[]?>(null), new byte[] { 1 } },
        { "one vector", Bytes<Vector2[]?>(new[] { new Vector2(1, -2) }), new byte[] { 2, 0, 0, 0x80, 0x3F, 0, 0, 0, 0xC0 } },
        { "null skin", Bytes<EquippedSkinInfo?>(null), new byte[] { 1 } },
        { "skin", Bytes<EquippedSkinInfo?>(new EquippedSkinInfo { itemUniqueId = "a", clientId = "", wearValue = 0.5f }), new byte[] { 0, 2, (byte)'a', 0, 0, 0, 0, 0x3F } },
        { "lan reply", Bytes(new LanAuthResponseBroadcast { Authenticated = true, Reason = null }), new byte[] { 1, 1 } },
        { "lan player", Bytes(new LanPlayerInfoBroadcast { PlayerId = -1, Username = "u", Nickname = null, NicknameColor = "" }), new byte[] { 1, 2, (byte)'u', 1, 0 } },
        { "replicate", Bytes(new MoveControlReplicateData(new Vector2(1, 0), -1f, 3f, true)), new byte[] { 0, 0, 0x80, 0x3F, 0, 0, 0, 0, 0, 0, 0x80, 0xBF, 0, 0, 0x40, 0x40, 1 } },
        { "identity reconcile", Bytes(new MoveControlReconcileData(Vector2.Zero, Vector2.Zero, Quaternion.Identity)), new byte[16].Concat(new byte[] { 0, 0, 0, 0xC0 }).ToArray() },
        { "two replicate records", Bytes<MoveControlReplicateData[]?>(new MoveControlReplicateData[2]), new byte[] { 4 }.Concat(new byte[34]).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void RecordsHaveTheirFixedByteLayouts(string what, byte[] actual, byte[] expected)
    {
        // The hex in the message shows the layout actually produced, which a bare sequence
        // comparison would hide.
        Assert.True(expected.SequenceEqual(actual), $"{what}: {Convert.ToHexString(actual)}");
    }

    /// <summary>
    /// A replicate record is a vector, two floats and a flag: 8 + 4 + 4 + 1 = 17. A reconcile
    /// record is two vectors and a rotation packed into 32 bits: 8 + 8 + 4 = 20. The uneven values
    /// show that the size doesn't depend on the content.
    /// </summary>
    [Fact]
    public void MovementRecordsAreSeventeenAndTwentyBytes()
    {
        Assert.Equal(17, Bytes(new MoveControlReplicateData(new Vector2(0.3f, -0.9f), 12.5f, 2.6f, false)).Length);
        Assert.Equal(20, Bytes(new MoveControlReconcileData(new Vector2(-40, 12), new Vector2(3, 3), EngineMath.ZRotation(123f))).Length);
    }

    [Fact]
    public void RecordsSurviveTheRoundTripAndNullListsStayNull()
    {
        // The secondary list is left unset while armor is empty, so they must come back as two
        // different things, null and a list without items. The null inside nade checks the same
        // distinction for a single text.
        var selection = RoundTrip<ShopSelectionData?>(new ShopSelectionData { nade = new() { "he", null }, primary = new() { "ak47" }, armor = new(), hasDefuseKit = true })!;
        Assert.Equal(new string?[] { "he", null }, selection.nade);
        Assert.Equal(new string?[] { "ak47" }, selection.primary);
        Assert.Null(selection.secondary);
        Assert.Empty(selection.armor!);
        Assert.True(selection.hasDefuseKit);
        Assert.Null(RoundTrip<ShopSelectionData?>(null));

        var skin = RoundTrip<EquippedSkinInfo?>(new EquippedSkinInfo { itemUniqueId = "u-1", clientId = "皮肤", wearValue = 0.07f })!;
        Assert.Equal(("u-1", "皮肤", 0.07f), (skin.itemUniqueId, skin.clientId, skin.wearValue));

        // With zigzag, long.MaxValue fills the 64-bit range and needs ten bytes of seven bits
        // each, the longest form a valid id can take.
        var player = RoundTrip(new LanPlayerInfoBroadcast { PlayerId = long.MaxValue, Username = "name", Nickname = "昵称", NicknameColor = "#FF0000" });
        Assert.Equal((long.MaxValue, "name", "昵称", "#FF0000"), (player.PlayerId, player.Username, player.Nickname, player.NicknameColor));

        var records = RoundTrip<MoveControlReplicateData[]?>(new[] { new MoveControlReplicateData(new Vector2(1, 1), 5f, 3f, false), new MoveControlReplicateData(Vector2.Zero, 0f, 1.5f, true) })!;
        Assert.Equal(new Vector2(1, 1), records[0].MoveInput);
        Assert.Equal((5f, 3f, false), (records[0].RotateInput, records[0].MaxSpeed, records[0].IsFrozen));
        Assert.True(records[1].IsFrozen);

        // Exact equality works for the rotation because identity packs without loss; other
        // rotations are compared by dot product instead.
        var state = RoundTrip(new MoveControlReconcileData(new Vector2(1.5f, -2), new Vector2(0.25f, 3), Quaternion.Identity));
        Assert.Equal((new Vector2(1.5f, -2), new Vector2(0.25f, 3), Quaternion.Identity), (state.Position, state.Velocity, state.Rotation));
        Assert.Equal(new[] { new Vector2(-1, 2), Vector2.Zero }, RoundTrip<Vector2[]?>(new[] { new Vector2(-1, 2), Vector2.Zero }));
    }

    /// <summary>
    /// The packed form is a two-bit index of the largest component, which is dropped, and ten bits
    /// for each of the other three: 2 + 3 * 10 = 32. For identity the largest is W, index 3, and
    /// the rest are zero, giving 0xC0000000. The dropped value is recovered from the unit length.
    /// </summary>
    [Fact]
    public void CompressedRotationKeepsTenBitPrecisionWhateverTheLargestComponent()
    {
        Assert.Equal(0xC0000000u, RotationPacking.Compress(Quaternion.Identity));
        Assert.Equal(Quaternion.Identity, RotationPacking.Decompress(0xC0000000u));

        // A quarter turn about Z has Z and W both near 0.7071, a tie for the largest component, so
        // either may be the one dropped.
        var quarter = EngineMath.ZRotation(90f);
        var back = RotationPacking.Decompress(RotationPacking.Compress(quarter));
        Assert.InRange(MathF.Abs(Quaternion.Dot(quarter, back)), 0.99999f, 1.00001f);

        var random = new Random(7);
        for (var i = 0; i < 500; i++)
        {
            // The dot product is the cosine of half the angle between two rotations, so the 0.9999
            // limit below allows about 1.6 degrees of error.
            var q = Quaternion.Normalize(new Quaternion(
                (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1,
                (float)random.NextDouble() * 2 - 1, (float)random.NextDouble() * 2 - 1));
            var r = RotationPacking.Decompress(RotationPacking.Compress(q));
            // q and -q are the same rotation; the packing keeps the dropped component non-negative.
            Assert.True(MathF.Abs(Quaternion.Dot(q, r)) > 0.9999f, $"{q} came back as {r}");
        }
        // W is the largest in magnitude but negative, so the whole quaternion is negated: X goes
        // in as 0.1 and comes back near -0.1, W near +0.927.
        var negativeW = new Quaternion(0.1f, 0.2f, 0.3f, -0.927362f);
        var flipped = RotationPacking.Decompress(RotationPacking.Compress(negativeW));
        Assert.True(flipped.W > 0 && flipped.X < 0, flipped.ToString());
        // A NaN component must not spread: X has to come back finite and the result has to stay
        // close to identity.
        var fromNaN = RotationPacking.Decompress(RotationPacking.Compress(new Quaternion(float.NaN, 0, 0, 1)));
        Assert.True(float.IsFinite(fromNaN.X) && MathF.Abs(fromNaN.W) > 0.999f, fromNaN.ToString());
    }

    /// <summary>
    /// Each row breaks the format in one way. FE FF FF FF 0F is the count 2147483647, 3 is -2, and
    /// D0 0F is 1000 records with two bytes left. The text row claims 64 bytes and has one. In the
    /// UTF-8 row the length is 1, so C3 stands alone as an unfinished sequence. The short records
    /// lack one byte of their 17 and 20.
    /// </summary>
    public static TheoryData<string, Func<NetReader, object?>, byte[]> Hostile => new()
    {
        { "selection list longer than the bytes", r => r.Read<ShopSelectionData?>(), new byte[] { 0, 0xFE, 0xFF, 0xFF, 0xFF, 0x0F } },
        { "selection cut after the flag", r => r.Read<ShopSelectionData?>(), new byte[] { 0 } },
        { "selection with a bad flag", r => r.Read<ShopSelectionData?>(), new byte[] { 7 } },
        { "negative list count", r => r.Read<List<string?>?>(), new byte[] { 3 } },
        { "text longer than the bytes", r => r.Read<EquippedSkinInfo?>(), new byte[] { 0, 0x80, 0x01, 0x41 } },
        { "invalid UTF-8", r => r.Read<LanAuthResponseBroadcast>(), new byte[] { 1, 2, 0xC3, 0x28 } },
        { "replicate array count", r => r.Read<MoveControlReplicateData[]?>(), new byte[] { 0xD0, 0x0F, 0, 0 } },
        { "short replicate record", r => r.Read<MoveControlReplicateData>(), new byte[16] },
        { "short reconcile record", r => r.Read<MoveControlReconcileData>(), new byte[19] },
        { "overlong varint", r => r.Read<Team>(), new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 } },
        { "vector array count", r => r.Read<Vector2[]?>(), new byte[] { 4, 0, 0, 0, 0, 0, 0, 0 } },
        { "shot with more pellets than bytes", r => r.Read<ShotEffect>(), new byte[] { 0, 0, 4, 0, 0, 0 } },
        { "shot with a negative pellet count", r => r.Read<ShotEffect>(), new byte[] { 0, 0, 1 } },
    };

    [Fact]
    public void ShotEffectKeepsOriginAndPelletsWithinTheStatePrecisionInTwoBytesAPellet()
    {
        var random = new Random(3);
        // Nine random directions plus straight left, where the angle from Atan2 jumps between 180
        // and -180 degrees, the likeliest place for a wrapping error.
        var directions = Enumerable.Range(0, 9).Select(_ => EngineMath.ZRotation((float)random.NextDouble() * 720f - 360f))
            .Select(q => Vector2.Transform(Vector2.UnitY, q)).Append(-Vector2.UnitX).ToArray();
        var shot = new ShotEffect(new Vector2(-123.4567f, 88.0013f), directions);

        var back = RoundTrip(shot);

        // Three bytes for each origin coordinate at this magnitude, one for the count (10 zigzags
        // to 20), then two a pellet: 27 in total.
        Assert.Equal(3 + 3 + 1 + 2 * directions.Length, Bytes(shot).Length);
        Assert.True(Vector2.Distance(shot.Origin, back.Origin) <= 0.001f, back.Origin.ToString());
        Assert.Equal(directions.Length, back.Directions.Length);
        for (var i = 0; i < directions.Length; i++)
        {
            var (a, b) = (directions[i], back.Directions[i]);
            // Atan2 of the cross and dot products stays accurate for tiny angles, where an
            // arccosine loses digits. A full turn split into 65536 steps is about 0.0055 degrees a
            // step, so rounding costs up to 0.00275, just inside the limit of 0.003.
            var degrees = MathF.Abs(MathF.Atan2(a.X * b.Y - a.Y * b.X, Vector2.Dot(a, b))) * EngineMath.Rad2Deg;
            Assert.True(degrees <= 0.003f && MathF.Abs(back.Directions[i].Length() - 1f) < 1e-5f, $"pellet {i}: {degrees} degrees off");
        }
        Assert.Empty(RoundTrip(new ShotEffect(Vector2.Zero, [])).Directions);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void HostileInputFailsWithAReadError(string what, Func<NetReader, object?> read, byte[] bytes)
    {
        // A read that succeeds leaves e null and fails as "no error"; another exception type, such
        // as an index or memory error, fails too and is named.
        var e = Record.Exception(() => read(new NetReader(bytes)));
        Assert.True(e is NetReadException, $"{what}: {e?.GetType().Name ?? "no error"}");
    }

    [Fact]
    public void ReplicateRecordsCompareByInputWithinATinyDistance()
    {
        // The tolerance covers the move input: a difference of 0.000005 is equal and 0.0001 is
        // not. A changed speed limit or freeze flag makes the records differ.
        var a = new MoveControlReplicateData(new Vector2(0.5f, 0.5f), 2f, 3f, false);
        Assert.True(NetComparers.AreEqual(a, new MoveControlReplicateData(new Vector2(0.500005f, 0.5f), 2f, 3f, false)));
        Assert.False(NetComparers.AreEqual(a, new MoveControlReplicateData(new Vector2(0.5001f, 0.5f), 2f, 3f, false)));
        Assert.False(NetComparers.AreEqual(a, new MoveControlReplicateData(a.MoveInput, 2f, 2.9f, false)));
        Assert.False(NetComparers.AreEqual(a, new MoveControlReplicateData(a.MoveInput, 2f, 3f, true)));

        // Default means practically no input with the other fields at zero and not frozen, so a
        // speed limit of 0.1 alone is enough to make a record count.
        Assert.True(NetComparers.IsDefault(new MoveControlReplicateData(new Vector2(1e-6f, 0), 0f, 0f, false)));
        Assert.False(NetComparers.IsDefault(new MoveControlReplicateData(Vector2.Zero, 0f, 0.1f, false)));
        Assert.False(NetComparers.IsDefault(new MoveControlReplicateData(Vector2.Zero, 0f, 0f, true)));

        // A bare Vector2 compares as unequal even to an identical one, so a true result can't be
        // expected for each type. Floats follow ==, under which NaN differs from itself.
        Assert.False(NetComparers.AreEqual(Vector2.One, Vector2.One));
        Assert.False(NetComparers.AreEqual(float.NaN, float.NaN));
        Assert.True(NetComparers.AreEqual(1.5f, 1.5f));
    }
}
