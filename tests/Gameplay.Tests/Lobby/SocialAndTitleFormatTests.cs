/*
 * Pins the pure formatting and layout rules behind the friend list, level labels, friend search
 * and player titles. The tests call static helpers with plain values and compare exact results, so
 * they need no world, loop or backend. Expected strings include the rich-text tags and colour
 * codes, so a change of style shows up here as well as a change of wording.
 */
using Code.ApiEntity;
using UI.Lobby;
using Xunit;

namespace QEX.Gameplay.Tests.Lobby;

/// <summary>Friend codes, level texts, the virtual list's arithmetic and the titles' vocabulary.</summary>
public sealed class SocialAndTitleFormatTests
{
    /// <summary>
    /// '\0' means the character is dropped. Besides characters outside ASCII, the look-alikes o, i,
    /// l, 0 and 1 are refused, and lower case is raised.
    /// </summary>
    [Theory]
    [InlineData('a', 'A')]
    [InlineData('Z', 'Z')]
    [InlineData('7', '7')]
    [InlineData('o', '\0')]
    [InlineData('i', '\0')]
    [InlineData('l', '\0')]
    [InlineData('0', '\0')]
    [InlineData('1', '\0')]
    [InlineData('好', '\0')]
    public void Friend_code_input_keeps_only_the_alphabet_upper_cased(char typed, char kept) =>
        Assert.Equal(kept, FriendCodeRules.NormalizeInputChar(typed));

    /// <summary>
    /// Rows are 100 high with a gap of 10 and a top padding of 20, in a view of 300. At scroll 0,
    /// rows 0 to 2 (tops 20, 130, 240) are in view, and one buffer row makes the exclusive end 4. A
    /// list of 3 caps that end at 3. A negative scroll gives the same range as 0, and one far past
    /// the end gives an empty range at the count.
    /// </summary>
    [Theory]
    [InlineData(0f, 6, 0, 4)]
    [InlineData(250f, 6, 2, 6)]
    [InlineData(0f, 3, 0, 3)]
    [InlineData(-50f, 6, 0, 4)]
    [InlineData(1e12f, 6, 6, 6)]
    [InlineData(0f, 0, 0, 0)]
    public void The_virtual_list_shows_the_rows_in_view_plus_one_each_side(float scroll, int count, int start, int end) =>
        Assert.Equal(new VisibleRange(start, end), FriendListVirtualLayout.ComputeVisibleRange(scroll, 300f, count, 100f, 10f, 20f, FriendListVirtualLayout.DefaultBufferItems));

    [Fact]
    public void The_virtual_lists_content_and_row_tops()
    {
        // One row has no gap: 20 + 100 + 30 = 150. An empty list is 0 high, without its paddings.
        Assert.Equal(150f, FriendListVirtualLayout.ContentHeight(1, 100f, 10f, 20f, 30f));
        Assert.Equal(0f, FriendListVirtualLayout.ContentHeight(0, 100f, 10f, 20f, 30f));
        // Each row adds height plus gap: 20 + 2 * (100 + 10) = 240 for row 2.
        Assert.Equal((20f, 240f), (FriendListVirtualLayout.ItemTop(0, 100f, 10f, 20f), FriendListVirtualLayout.ItemTop(2, 100f, 10f, 20f)));
        // A row height of 0 gives the empty range even though the list has five rows.
        Assert.Equal(new VisibleRange(0, 0), FriendListVirtualLayout.ComputeVisibleRange(0f, 300f, 5, 0f, 10f, 20f, 1));
    }

    [Fact]
    public void Level_and_search_texts()
    {
        // A requirement of 0 marks the top level, and level 0 counts as unknown and yields no
        // text.
        Assert.Equal(("已满级", "350/1000", ""), (PlayerLevelFormat.Progress(350, 0), PlayerLevelFormat.Progress(350, 1000), PlayerLevelFormat.LevelIfKnown(0)));
        Assert.Equal("<size=65%><b><color=#FFD24D>Lv.12</color></b></size> 阿明", PlayerLevelFormat.NicknameIfKnown("阿明", 12, 65, newLine: false));
        // With an unknown level the badge goes, and so does the line break that newLine asks for.
        Assert.Equal("阿明", PlayerLevelFormat.NicknameIfKnown("阿明", 0, 65, newLine: true));
        // A nickname's own markup shows as written.
        Assert.DoesNotContain("<b>x", PlayerLevelFormat.NicknameIfKnown("<b>x", 5, 65, newLine: false), StringComparison.Ordinal);
        Assert.DoesNotContain("<color=red>", FriendCodeSearchFormat.RichName(new PlayerSearchInfo { nickname = "<color=red>x" }), StringComparison.Ordinal);
        // Short colours have each digit doubled and full alpha appended (#F00 to #FF0000FF);
        // unreadable or missing ones become white.
        Assert.Equal(("#FF0000FF", "#FFFFFFFF", "#FFFFFFFF"), (FriendCodeSearchFormat.NormalizeColorHex("#F00"), FriendCodeSearchFormat.NormalizeColorHex("garbage"), FriendCodeSearchFormat.NormalizeColorHex(null)));
        Assert.Equal("<color=#FFFFFFFF>Bob</color>\n确定要添加为好友吗？", FriendCodeSearchFormat.ConfirmAddMessage(new PlayerSearchInfo { nickname = "Bob" }));
        Assert.Equal("<size=85%><b><color=#FFD24D>Lv.3</color></b></size> <color=#00FF00FF>Bob</color>\n已经是你的好友",
            FriendCodeSearchFormat.AlreadyFriendMessage(new PlayerSearchInfo { nickname = "Bob", nicknameColor = "#0F0", level = 3 }));
    }

    [Theory]
    [InlineData("legendary", 3, "#FF9A3C")]
    [InlineData("COMMON", 0, "#B0B4BB")]
    [InlineData("", -1, "#8A8F98")]
    [InlineData("FOO", -1, "#8A8F98")]
    [InlineData(null, -1, "#8A8F98")]
    public void Title_rarities_match_ignoring_case_and_unknown_ones_are_locked(string? rarity, int rank, string hex)
    {
        Assert.Equal((rank, hex), (TitleDisplayFormat.RarityRank(rarity), TitleDisplayFormat.RarityColorHex(rarity)));
        if (rank < 0) Assert.Equal((TitleDisplayFormat.LockedColor, ""), (TitleDisplayFormat.RarityColor(rarity), TitleDisplayFormat.RarityName(rarity, null)));
    }

    /// <summary>
    /// Between stages the bar covers only the current stretch: (150 - 100) / (200 - 100) = 0.5. A
    /// locked title counts from 0 to its first stage's threshold, about 0.617 here. With neither
    /// stages nor thresholds there is no target, so the bar stays at 0 and only the value is shown.
    /// 50 of 10 is capped at 1 while the text keeps the real numbers.
    /// </summary>
    public static TheoryData<string, PlayerTitleInfo?, TitleProgressInfo> ProgressCases => new()
    {
        { "between stages", new() { owned = true, currentValue = 150, currentThreshold = 100, nextThreshold = 200 }, new(0.5, "150/200", false) },
        { "top stage", new() { owned = true, currentValue = 999 }, new(1, "MAX", true) },
        { "locked without stages", new() { currentValue = 150 }, new(0, "150", false) },
        { "locked toward its first stage", new() { currentValue = 1_234_567, stages = [new() { threshold = 2_000_000 }] }, new((float)(1_234_567 / 2_000_000.0), "1,234,567/2,000,000", false) },
        { "past the target", new() { currentValue = 50, currentThreshold = 10 }, new(1, "50/10", false) },
        { "no title", null, new(0, "", false) },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Title_progress(string _, PlayerTitleInfo? title, TitleProgressInfo expected) => Assert.Equal(expected, TitleDisplayFormat.Progress(title));

    [Fact]
    public void Title_stages_status_conditions_and_order()
    {
        // The null stage must be skipped without leaving a second arrow, and the unreached stage
        // takes the locked grey instead of its own rarity's colour.
        var chain = new PlayerTitleInfo
        {
            stages = [new() { name = "新兵", rarity = "COMMON", reached = true }, new() { name = "老兵", rarity = "RARE", reached = true }, null!, new() { name = "传奇", rarity = "MYTHIC" }],
        };
        Assert.Equal("<color=#B0B4BB>新兵</color><color=#8A8F98> → </color><color=#5AB0FF>老兵</color><color=#8A8F98> → </color><color=#8A8F98>传奇</color>", TitleDisplayFormat.StageChain(chain));
        Assert.True(TitleDisplayFormat.ShowStageChain(chain));

        PlayerTitleInfo locked = new() { conditionType = "TOTAL_KILLS" }, owned = new() { owned = true, enabled = true }, equipped = new() { owned = true, equipped = true };
        // The equipped title comes first, then owned, then locked; null entries are dropped.
        Assert.Equal([equipped, owned, locked], TitleDisplayFormat.SortForDisplay([locked, owned, equipped, null]));
        Assert.Equal(("未解锁", "已获得", "已装备"), (TitleDisplayFormat.StatusText(locked), TitleDisplayFormat.StatusText(owned), TitleDisplayFormat.StatusText(equipped)));
        Assert.Equal((TitleAction.None, TitleAction.Equip, TitleAction.Unequip), (TitleDisplayFormat.Action(locked), TitleDisplayFormat.Action(owned), TitleDisplayFormat.Action(equipped)));
        // The manual condition is matched ignoring case and its description is not shown. A type
        // without a label, such as player_level, gives an empty text.
        Assert.Equal(("累计击败", "管理员发放", ""), (TitleDisplayFormat.ConditionText(locked), TitleDisplayFormat.ConditionText(new() { conditionType = "manual", description = "x" }), TitleDisplayFormat.ConditionLabel("player_level")));
        Assert.False(TitleDisplayFormat.ShowProgress(new() { conditionType = "Manual" }));
    }
}
