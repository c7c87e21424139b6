/*
 * Checks how the backend records are written to and read from JSON through JsonHelper, and the
 * rules the records compute themselves: level progress, display level, affordability, friend
 * relations and kill records. One theory finds the record types by reflection, so a new record
 * class is covered without editing a list. The other tests use fixed values, and several compare
 * whole JSON strings, so they fail on a changed field order as well as on a changed name. The
 * class has no fields, so the tests depend on no order between them.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Code;
using Code.ApiEntity;
using Code.Entity;
using Xunit;

namespace QEX.Shared.Tests.Backend;

public class BackendRecordTests
{
    /// <summary>
    /// The theory creates each type with Activator.CreateInstance, so abstract classes, open
    /// generics and classes without a public parameterless constructor are filtered out. Such a
    /// record is skipped silently and needs a test of its own.
    /// </summary>
    public static TheoryData<Type> RecordTypes()
    {
        var data = new TheoryData<Type>();
        // The "or" belongs to the "is" pattern, so the checks after && apply to both namespaces.
        // IsPublic is false for nested types, which leaves those out too.
        var types = typeof(PlayerMetaInfo).Assembly.GetTypes()
            .Where(t => t.Namespace is "Code.ApiEntity" or "Code.Entity" && t.IsClass && t.IsPublic && !t.IsAbstract && !t.IsGenericTypeDefinition)
            .Where(t => t.GetConstructor(Type.EmptyTypes) != null);
        foreach (var type in types) data.Add(type);
        return data;
    }

    /// <summary>Every record writes exactly its non-null fields, under their own names, in declared order.</summary>
    [Theory]
    [MemberData(nameof(RecordTypes))]
    public void A_new_record_writes_its_value_fields_and_leaves_out_its_null_ones(Type type)
    {
        var record = Activator.CreateInstance(type)!;
        // GetFields returns public instance fields only, so a computed property such as Progress
        // must not appear among the keys. A value field boxes to a non-null object, so 0, false
        // and a zero enum value are expected, while a null string, list or nullable number is not.
        // Assert.Equal compares both sequences in order.
        var expected = type.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.GetValue(record) != null).Select(f => f.Name);
        var keys = JsonNode.Parse(JsonHelper.ToJson(record))!.AsObject().Select(p => p.Key);
        Assert.Equal(expected, keys);
    }

    [Fact]
    public void Zero_false_and_enumerations_are_written_and_nulls_left_out()
    {
        // The id and level are plain numbers and stay as 0, while the texts, which start as null,
        // disappear.
        Assert.Equal("""{"id":0,"level":0}""", JsonHelper.ToJson(new PlayerMetaInfo()));
        // Only three members are set in the nested record, yet its unset ids and flags come out as
        // 0 and false. The enum is written as its number, not its name.
        var result = new MatchResult { matchId = "m", killRecords = [new KillRecord { killerId = 3, itemTypeId = "ak" }] };
        Assert.Equal("""{"id":0,"matchId":"m","killRecords":[{"killerId":3,"victimId":0,"assistId":0,"flashAssistId":0,"throughSmoke":false,"blind":false,"noScope":false,"itemTypeId":"ak","headshot":false}],"gameModeType":0,"serverPort":0}""",
            JsonHelper.ToJson(result));
        // DirectJoin travels as 3, so renumbering the enum changes what the other side reads.
        var room = JsonNode.Parse(JsonHelper.ToJson(new RoomInfo { gameModeType = GameModeType.DirectJoin }))!;
        Assert.Equal(3, (int)room["gameModeType"]!);
        // Although every argument after the token is null, scopeSet is written as an empty array
        // and not left out.
        Assert.Equal("""{"authVersion":4,"kid":"k","scopeSet":[]}""", JsonHelper.ToJson(AccessTokenForm.FromToken("k", null, null, null, null)));
        // JSON object keys are text, so the long key 7 becomes "7". A float holds 0.5 exactly, so
        // the expected text needs no rounding digits.
        Assert.Equal("""{"7":{"ak":{"clientId":"c","wearValue":0.5}}}""",
            JsonHelper.ToJson(new Dictionary<long, Dictionary<string, EquippedSkinInfo>> { [7] = new() { ["ak"] = new EquippedSkinInfo { clientId = "c", wearValue = 0.5f } } }));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_and_leaves_missing_ones_empty()
    {
        // The unknown key "surprise" causes no error. The keys missing here leave teamRadioEnabled
        // false and teamAlphaPlayers null.
        var match = JsonHelper.FromJson<GameMatchInfo>("""{"matchId":"m","gameModeType":3,"startTime":"2026-01-02T03:04:05","serverPort":7777,"surprise":true}""")!;
        Assert.Equal(("m", GameModeType.DirectJoin, 7777, false, null), (match.matchId, match.gameModeType, match.serverPort, match.teamRadioEnabled, match.teamAlphaPlayers));
        Assert.Equal(new DateTime(2026, 1, 2, 3, 4, 5), match.startTime);
        // The incoming Progress of 9 has no effect: the value is computed from the level fields, 5
        // / 20 = 0.25.
        var friend = JsonHelper.FromJson<FriendInfo>("""{"level":3,"expInLevel":5,"expToNext":20,"Progress":9}""")!;
        Assert.Equal(0.25, friend.Progress);
    }

    /// <summary>
    /// The leniency covers null in startTime alone. A text that is no date, a number in its place,
    /// or null for the integer serverPort still throws.
    /// </summary>
    [Theory]
    [InlineData("""{"matchId":"m","startTime":null,"serverPort":7777}""", true)]
    [InlineData("""{"matchId":"m","startTime":"not a date","serverPort":7777}""", false)]
    [InlineData("""{"matchId":"m","startTime":5,"serverPort":7777}""", false)]
    [InlineData("""{"matchId":"m","startTime":null,"serverPort":null}""", false)]
    public void A_null_match_start_reads_as_the_default_and_other_values_stay_strict(string json, bool reads)
    {
        if (!reads)
        {
            Assert.ThrowsAny<System.Text.Json.JsonException>(() => JsonHelper.FromJson<GameMatchInfo>(json));
            return;
        }
        var match = JsonHelper.FromJson<GameMatchInfo>(json)!;
        Assert.Equal(("m", default(DateTime), 7777), (match.matchId, match.startTime, match.serverPort));
        // The default date is written out like any other value, so a null that was read does not
        // come back as null.
        Assert.Contains("\"startTime\":\"0001-01-01T00:00:00\"", JsonHelper.ToJson(match));
    }

    /// <summary>
    /// A toNext of zero or less counts as the last level and gives 1, which also avoids dividing by
    /// zero. Otherwise the result is inLevel / toNext held within 0 and 1: -3 / 10 gives 0, 30 / 20
    /// gives 1 and 5 / 20 gives 0.25.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 1.0)]
    [InlineData(5, -1, 1.0)]
    [InlineData(-3, 10, 0.0)]
    [InlineData(30, 20, 1.0)]
    [InlineData(5, 20, 0.25)]
    public void Progress_is_clamped_and_full_at_the_last_level(long inLevel, long toNext, double expected)
    {
        Assert.Equal(expected, PlayerLevelInfo.ComputeProgress(inLevel, toNext));
        Assert.Equal(expected, new PlayerLevelInfo { expInLevel = inLevel, expToNext = toNext }.Progress);
        Assert.Equal(toNext <= 0, new PlayerLevelInfo { expToNext = toNext }.IsMaxLevel);
    }

    [Fact]
    public void Friend_levels_and_display_levels()
    {
        // Level 0 means a friend without level info, so Progress is 0 and not 5 / 20, and an
        // expToNext of 0 does not make it the maximum level. PlayerLevelInfo has no such
        // exception: there expToNext alone decides.
        Assert.Equal(0, new FriendInfo { level = 0, expInLevel = 5, expToNext = 20 }.Progress);
        Assert.False(new FriendInfo { level = 0, expToNext = 0 }.IsMaxLevel);
        Assert.True(new FriendInfo { level = 9, expToNext = 0 }.IsMaxLevel);
        Assert.Equal((false, true), (new FriendInfo().HasLevelInfo, new FriendInfo { level = 1 }.HasLevelInfo));
        // Display levels start at 1: a negative, zero or null level shows as 1, and higher ones
        // are unchanged.
        Assert.Equal([1, 1, 1, 2], new[] { -1, 0, 1, 2 }.Select(l => new PlayerMetaInfo { level = l }.GetDisplayLevel()));
        Assert.Equal([1, 1, 1, 4], new int?[] { null, 0, 1, 4 }.Select(l => new PlayerMatchResult { level = l }.GetDisplayLevel()));
        Assert.Equal(1, new FriendInfo { level = 0 }.GetDisplayLevel());
    }

    [Fact]
    public void Affordability_and_friend_request_rules()
    {
        var wallet = new CurrencyBalanceInfo { caseCoin = 10, keyCoin = 2 };
        // The limits are inclusive: a balance of 10 pays for 10 but not for 11.
        Assert.Equal((true, false, true, false), (wallet.CanAffordCase(10), wallet.CanAffordCase(11), wallet.CanAffordUnbox(2), wallet.CanAffordUnbox(3)));
        // A null or empty relation is treated like "NONE" and allows a request.
        Assert.Equal([true, true, true, false, false], new[] { null, "", "NONE", "FRIEND", "SELF" }.Select(FriendRelation.CanSendFriendRequest));
        Assert.Null(FriendRelation.GetBlockedTip("NONE"));
        Assert.Null(FriendRelation.GetBlockedTip(null));
        Assert.Equal("这是你自己", FriendRelation.GetBlockedTip("SELF"));
        Assert.Equal("你们已经是好友了！", FriendRelation.GetBlockedTip("FRIEND"));
        Assert.Equal("已发送好友申请，请等待对方处理", FriendRelation.GetBlockedTip("OUTGOING_PENDING"));
        Assert.Equal("对方已向你发送好友申请，请到好友申请中处理", FriendRelation.GetBlockedTip("INCOMING_PENDING"));
    }

    [Fact]
    public void A_kill_record_names_killer_victim_and_helpers_and_needs_a_killer()
    {
        var killer = new PlayerInfo(new PlayerMetaInfo { id = 1 }, PlayerGroup.TeamAlpha);
        var victim = new PlayerInfo(new PlayerMetaInfo { id = 2, nickname = "v" }, PlayerGroup.TeamBeta);
        var flasher = new PlayerInfo(new PlayerMetaInfo { id = 3 }, PlayerGroup.TeamAlpha);
        // No assisting player is set, so assistId must come out as 0, and it is still written to
        // the JSON.
        var death = new DeadInfo { KillerInfo = killer, FlashAssistInfo = flasher, ItemTypeId = "awp", HitHead = true, NoScope = true, BlindKill = true, KillThroughSmoke = true };

        var record = KillRecord.FromDeadInfo(death, victim)!;

        Assert.Equal((1L, 2L, 0L, 3L, "awp", true, true, true, true),
            (record.killerId, record.victimId, record.assistId, record.flashAssistId, record.itemTypeId, record.headshot, record.noScope, record.blind, record.throughSmoke));
        Assert.Contains("\"assistId\":0", JsonHelper.ToJson(record));
        // Without a killer, a victim or a death there is no record: the method returns null and
        // does not throw, so callers must check the result.
        Assert.Null(KillRecord.FromDeadInfo(new DeadInfo(), victim));
        Assert.Null(KillRecord.FromDeadInfo(death, null));
        Assert.Null(KillRecord.FromDeadInfo(null, victim));
    }

    [Fact]
    public void A_player_copies_the_backend_identity_and_a_death_without_item_is_a_suicide()
    {
        var player = new PlayerInfo(new PlayerMetaInfo { id = 4, username = "u", nickname = "n", nicknameColor = "#FFFFFF", token = "t" }, PlayerGroup.Observer);
        Assert.Equal((4L, "u", "n", "#FFFFFF", PlayerGroup.Observer, null), (player.id, player.username, player.nickname, player.nicknameColor, player.playerGroup, player.SkinConfig));
        var death = new DeadInfo();
        death.EnsureItemTypeId();
        Assert.Equal("suicide", death.ItemTypeId);
    }
}
