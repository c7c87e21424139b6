using Character;
using Code.ApiEntity;
using Code.CommonUtil;
using Code.Entity;
using GameMode.Config;
using GameMode.Pipeline;
using Manager;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Modes;

/// <summary>
/// Server-side characters' player records: named from the gameplay content's pool of bot names, with ids
/// below zero so they never meet a real player's, a scoreboard row each, and no connection.
/// </summary>
public static class ModeSeats
{
    public const string BotColor = "#C8C8C8";

    /// <summary>One bot per listed group, all differently named; their rows are added to the session.</summary>
    public static List<PlayerInfo> CreateBots(ServerMatchManager? session, IReadOnlyList<PlayerGroup> groups, Random random)
    {
        var names = LoadNames().TakeNames(groups.Count, random);
        var bots = new List<PlayerInfo>(groups.Count);
        for (var i = 0; i < groups.Count; i++)
        {
            var bot = new PlayerInfo(new PlayerMetaInfo { id = -(i + 1), nickname = names[i], nicknameColor = BotColor }, groups[i]);
            session?.AddBotScorePanelInfo(bot);
            session?.SetScorePanelInfoDisconnect(bot, false);
            bots.Add(bot);
        }
        return bots;
    }

    /// <summary>A newcomer to an all-visible mode sees every character already standing everywhere.</summary>
    public static void RevealAllTo(GameMode mode, NetworkConnection connection)
    {
        foreach (var character in mode.PlayerObjectDictionary.Values)
            if (EngineObject.Alive(character) && character.IsServerSpawned) character.GetComponent<VisibilityControl>()?.UpdateVisibilityClientRpc(connection, true);
    }

    /// <summary>A bot's character carries its record and takes its movement from the server.</summary>
    public static void MakeServerDriven(SpawnContext ctx)
    {
        BotPlayerInfoHolder.Attach(ctx.PlayerObject!.GameObject, ctx.PlayerInfo);
        ctx.Require<MovementControl>().serverDriven = true;
    }

    /// <summary>The player's scoreboard row shows it alive.</summary>
    public static void SetAlive(PlayerInfo playerInfo) => ServerMatchManager.Instance?.SetScorePanelInfoAlive(playerInfo, true);

    public static bool IsBot(PlayerInfo playerInfo) => playerInfo.id < 0 && playerInfo.CurrentConnection == null;

    private static BotNamesConfig LoadNames()
    {
        try
        {
            return BotNamesConfig.LoadFromResources() ?? new BotNamesConfig();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidDataException or IOException)
        {
            SDebug.LogWarning("[GameMode] " + BotNamesConfig.ResourcePath + " 加载失败，机器人按编号命名: " + e.Message);
            return new BotNamesConfig();
        }
    }
}
