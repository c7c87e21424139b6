/*
 * Answers the players' progress commands and holds the steps that raise a player's experience and
 * titles. Register ties each command name to a handler that reads its arguments from the
 * CommandContext, changes c.Player and answers by reply, refusal or push; handlers that only read
 * are registered with changes: false. Level and battle pass progress are both worked out from
 * TotalExp, so no separate level has to be kept in step. AddExperience and PushTitles are static
 * because the match end calls them with contexts of its own, in that order, so titles see the new
 * experience.
 */
using System.Globalization;

namespace QEX.DevBackend;

/// <summary>
/// Levels, titles, mail, the battle pass and the match history: "GetPlayerLevel", "GetPlayerTitles", "EquipTitle",
/// "UnequipTitle", "ReadMessage", "ReceiveSkin", "DeleteMessage", "GetBattlePassSkins", "UpdateBattlePassExp",
/// "QueryMatchResults" and "DoubleExpAdState"; and what the match end and the ad reward call to raise a player.
/// </summary>
public sealed class ProgressCommands(EconomyRules economy)
{
    public const string NoSuchMail = "邮件不存在";
    public const string MailHasSkin = "邮件中有未领取的皮肤。";
    public const string NoSkinToReceive = "没有可领取的皮肤";
    public const string MailExpired = "邮件已过期";
    /// <summary>
    /// Must be an id the catalogue knows, or ReceiveSkin refuses the welcome mail's skin.
    /// </summary>
    public const string WelcomeSkin = "usp_rust";
    public const int BattlePassExpPerLevel = 500;
    public const int MaxResultPage = 50;

    /// <summary>The battle pass's skins, one per level from level 1.</summary>
    public static readonly IReadOnlyList<string> BattlePassSkins = ["nova_dune", "m4a1_ash", "glock_lava", "ak47_volcano", "awp_dragon"];

    /// <summary>"DoubleExpAdState": no such result of the player, the ad may double it, or it already did.</summary>
    public const int DoubleExpUnavailable = 0;
    public const int DoubleExpAvailable = 1;
    public const int DoubleExpUsed = 2;

    public void Register(LobbyCommandHost host)
    {
        host.Add("GetPlayerLevel", c => c.Reply(LevelRules.Info(c.Player.TotalExp)), changes: false);
        host.Add("GetPlayerTitles", c => c.Reply(TitleRules.All(c.Player)), changes: false);
        host.Add("EquipTitle", c =>
        {
            // Equip returns null on success, otherwise the refusal text. The equipped title is
            // read afterwards, so a refused request is still told which title is in force.
            var refusal = TitleRules.Equip(c.Player, c.Args.Text(0));
            var equipped = TitleRules.Equipped(c.Player);
            c.Reply(new { success = refusal == null, message = refusal ?? "装备成功", equippedTitle = equipped });
            if (refusal == null) c.PushSelf("UpdateEquippedTitle", CommandContext.Json(equipped));
        });
        host.Add("UnequipTitle", c =>
        {
            c.Player.EquippedTitle = null;
            c.Reply(new { success = true, message = "已卸下" });
            c.PushSelf("UpdateEquippedTitle", "null");
        });
        host.Add("ReadMessage", c =>
        {
            if (Mail(c) is not { } mail) return;
            mail.Read = true;
            PushMails(c);
        });
        host.Add("ReceiveSkin", c =>
        {
            if (Mail(c) is not { } mail) return;
            // A mail without a skin, one already emptied and one whose skin the catalogue does not
            // know get the same refusal.
            if (mail.SkinId == null || mail.ReceivedSkin || EconomyCatalogue.SkinByClientId(mail.SkinId) is not { } skin)
            {
                c.Refuse(NoSkinToReceive);
                return;
            }
            // A mail expires at the exact moment of its time. DeleteMessage compares the other way
            // round, so an unclaimed skin stops blocking deletion at that same moment.
            if (mail.ExpirationTime <= c.Now)
            {
                c.Refuse(MailExpired);
                return;
            }
            // The ReceivedSkin flag set below is what stops a second grant.
            economy.Grant(c.Player, skin);
            (mail.ReceivedSkin, mail.Read) = (true, true);
            PushMails(c);
        });
        host.Add("DeleteMessage", c =>
        {
            if (Mail(c) is not { } mail) return;
            if (mail.SkinId != null && !mail.ReceivedSkin && mail.ExpirationTime > c.Now)
            {
                c.Refuse(MailHasSkin);
                return;
            }
            c.Player.Mails.Remove(mail);
            PushMails(c);
        });
        host.Add("GetBattlePassSkins", c => c.Reply(BattlePass()), changes: false);
        host.Add("UpdateBattlePassExp", c =>
        {
            // Level 1 begins at 0 experience, hence the + 1: 1200 gives 1200 / 500 + 1 = 3, so the
            // first three skins are due. From 2000 on, all five are.
            var reached = (int)Math.Min(BattlePassSkins.Count, c.Player.TotalExp / BattlePassExpPerLevel + 1);
            // BattlePassGranted is both the number of skins given and the index of the next one,
            // so repeating the command grants nothing twice. Reordering BattlePassSkins would
            // shift what players still receive.
            for (; c.Player.BattlePassGranted < reached; c.Player.BattlePassGranted++)
                economy.Grant(c.Player, EconomyCatalogue.SkinByClientId(BattlePassSkins[c.Player.BattlePassGranted])!);
            c.Reply(BattlePass());
        });
        host.Add("QueryMatchResults", c =>
        {
            if (c.Args.Int(0) is not { } page || c.Args.Int(1) is not { } size || page < 0 || size <= 0 || size > MaxResultPage)
            {
                c.Refuse(EconomyRules.BadPage);
                return;
            }
            // Pages count from 0, newest result first: page 2 of size 20 skips 40. The product is
            // taken as long and capped, so a huge page number gives an empty list instead of a
            // negative skip.
            c.Reply(c.Store.State.MatchResults.Where(r => r.PlayerIds.Contains(c.Player.Id)).OrderByDescending(r => r.Id)
                .Skip((int)Math.Min(int.MaxValue, (long)page * size)).Take(size).Select(r => r.Result));
        }, changes: false);
        host.Add("DoubleExpAdState", c =>
        {
            // Only results with an experience entry for the player qualify; one who merely
            // observed finds the match in the history but gets DoubleExpUnavailable.
            var result = c.Store.State.MatchResults.FirstOrDefault(r => r.Id == c.Args.Long(0) && r.Experience.ContainsKey(c.Player.Id));
            c.Reply(result == null ? DoubleExpUnavailable : c.Player.DoubledResults.Contains(result.Id) ? DoubleExpUsed : DoubleExpAvailable);
        }, changes: false);
    }

    /// <summary>Adds experience: "UpdatePlayerLevel", and "PlayerLevelUp" when the level rose.</summary>
    public static void AddExperience(CommandContext c, long amount)
    {
        // Levels are compared before and after, so a jump over several sends one "PlayerLevelUp"
        // with the final level: from 0 to 260 experience passes 100 and 250 and reports 3.
        var before = LevelRules.LevelOf(c.Player.TotalExp);
        // A negative amount cannot take the total below 0.
        c.Player.TotalExp = Math.Max(0, c.Player.TotalExp + amount);
        var after = LevelRules.LevelOf(c.Player.TotalExp);
        c.PushSelf("UpdatePlayerLevel", CommandContext.Json(LevelRules.Info(c.Player.TotalExp)));
        if (after > before) c.PushSelf("PlayerLevelUp", after.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The titles after a change: "UpdatePlayerTitles", then "TitleObtained" or "TitleUpgraded" for each that moved.</summary>
    public static void PushTitles(CommandContext c)
    {
        // Refresh has to run first: it updates the player's titles and tells which moved, and the
        // messages below describe the refreshed state.
        var (obtained, upgraded) = TitleRules.Refresh(c.Player, c.Now);
        c.PushSelf("UpdatePlayerTitles", CommandContext.Json(TitleRules.All(c.Player)));
        foreach (var title in obtained) c.PushSelf("TitleObtained", CommandContext.Json(TitleRules.Info(c.Player, title)));
        foreach (var title in upgraded) c.PushSelf("TitleUpgraded", CommandContext.Json(TitleRules.Info(c.Player, title)));
    }

    /// <summary>The first mail of a new account, with a skin to receive.</summary>
    public static void SendWelcomeMail(LobbyStore store, PlayerProfile player) => player.Mails.Add(new MailRecord
    {
        Id = store.State.NextMailId++,
        Subject = "欢迎来到 QEX",
        Content = "感谢你的加入！附件中的皮肤请收下。",
        SkinId = WelcomeSkin,
        SendTime = store.Now,
        ExpirationTime = store.Now.AddDays(30),
    });

    /// <summary>The player's mail as the game's list of EmailMessage records, newest first.</summary>
    public static string MailsJson(PlayerProfile player) => CommandContext.Json(player.Mails.OrderByDescending(m => m.SendTime).ThenByDescending(m => m.Id).Select(m => new
    {
        id = m.Id,
        subject = m.Subject,
        content = m.Content,
        readAlready = m.Read,
        skinId = m.SkinId,
        receivedSkin = m.ReceivedSkin,
        sendTime = EconomyViews.Iso(m.SendTime),
        expirationTime = EconomyViews.Iso(m.ExpirationTime),
    }));

    private static object BattlePass() => new { skins = BattlePassSkins, expPerLevel = BattlePassExpPerLevel };

    /// <summary>
    /// Finds the mail named by the first argument among the player's own, so another player's mail
    /// id counts as unknown. It sends the refusal itself; callers just return on null.
    /// </summary>
    private static MailRecord? Mail(CommandContext c)
    {
        var mail = c.Player.Mails.FirstOrDefault(m => m.Id == c.Args.Long(0));
        if (mail == null) c.Refuse(NoSuchMail);
        return mail;
    }

    /// <summary>
    /// Sends the whole list after each change, not just the mail that changed.
    /// </summary>
    private static void PushMails(CommandContext c) => c.PushSelf("UpdateEmails", MailsJson(c.Player));
}
