/*
 * Pins the default values and the JSON form of the shared data records. The tests create records
 * with few or no members set, then check the defaults directly or send the record through
 * JsonHelper and compare the text. Member order, names and the omission of null texts are all part
 * of what is compared, so reordering or renaming serialised members can fail a test.
 */
using System.Numerics;
using Code;
using Code.ApiEntity;
using Code.Entity;
using Xunit;

namespace QEX.Shared.Tests.Entity;

public class SharedRecordTests
{
    [Fact]
    public void ANewDamageEventHasTheDocumentedDefaults()
    {
        var hurt = new HurtInfo();
        Assert.Null(hurt.FromPlayerInfo);
        Assert.Null(hurt.ItemTypeId);
        Assert.Equal((0f, Vector2.Zero, Vector2.Zero), (hurt.Damage, hurt.HurtPoint, hurt.HurtDirection));
        Assert.Equal(HitType.Head, hurt.HitType);
        Assert.Equal((1f, 0.5f), (hurt.DamageMultiplier, hurt.ArmorPenetration));
        // Joined with ||, one flag that starts as true is enough to fail the check.
        Assert.False(hurt.KillThroughSmoke || hurt.CanBlindKill || hurt.IsSlowDown || hurt.NoScope);
    }

    [Fact]
    public void DeathItemBecomesSuicideOnlyWhenMissing()
    {
        var empty = new DeadInfo { ItemTypeId = "" };
        // The method changes the record in place and fills only a missing id, so the knife below
        // keeps its own.
        empty.EnsureItemTypeId();
        Assert.Equal("suicide", empty.ItemTypeId);
        var knife = new DeadInfo { ItemTypeId = "knife" };
        knife.EnsureItemTypeId();
        Assert.Equal("knife", knife.ItemTypeId);
    }

    [Fact]
    public void ScoreboardRowsHideMoneyByDefaultAndLeaveNullTextsOutOfJson()
    {
        var row = new ScorePanelItemInfo { PlayerId = 42 };
        Assert.Equal(-1, row.Money);
        var json = JsonHelper.ToJson(row);
        // The prefix fixes the order of the first two members and shows that a zero count is still
        // written.
        Assert.StartsWith("{\"PlayerId\":42,\"KillCount\":0,", json);
        Assert.Contains("\"Money\":-1", json);
        Assert.DoesNotContain("Nickname", json);

        var board = new ScorePanelInfo { teamAlphaName = "A" };
        board.TeamAlphaInfos.Add(row);
        var text = JsonHelper.ToJson(board);
        // An empty dictionary is written as {}, unlike a null text, which is dropped.
        Assert.EndsWith("\"teamAlphaName\":\"A\",\"InfoDictionary\":{}}", text);
        var back = JsonHelper.FromJson<ScorePanelInfo>(text)!;
        Assert.Equal(42, back.TeamAlphaInfos.Single().PlayerId);
        Assert.Empty(back.TeamBetaInfos);
    }

    [Fact]
    public void ShopCategoriesHaveNoLimitUntilSet()
    {
        Assert.Equal(-1, new ShopCategoryData().maxTotalCount);
        // Only nade appears in the text, so its limit of 4 replaces the default -1 while primary
        // stays null.
        var catalog = JsonHelper.FromJson<ShopCatalogData>("{\"nade\":{\"items\":[{\"itemId\":\"he\",\"price\":300,\"maxCount\":1}],\"maxTotalCount\":4}}")!;
        Assert.Equal(("he", 300, 1, 4), (catalog.nade!.items![0].itemId, catalog.nade.items[0].price, catalog.nade.items[0].maxCount, catalog.nade.maxTotalCount));
        Assert.Null(catalog.primary);
    }

    [Fact]
    public void APlayerStartsWithoutSkinsOrConnection()
    {
        var player = new PlayerInfo(new PlayerMetaInfo { id = 9, nickname = "n" }, PlayerGroup.TeamBeta);
        Assert.Null(player.SkinConfig);
        Assert.Null(player.CurrentConnection);
        // NotSame compares references, so matching ids and names do not matter.
        Assert.NotSame(player, new PlayerInfo(new PlayerMetaInfo { id = 9, nickname = "n" }, PlayerGroup.TeamBeta));
    }
}
