/*
 * Turns a match server's two reports into stored results and player rewards. GameSet only parks
 * its JSON by match id; MatchCloseAsync takes it out again and, holding the store's gate, lets
 * Close change the profiles, add the stored result and fill a PushBatch. The lobby's match ends
 * and the batch is sent after the gate is released. DoubleExperience comes later, from the ad, and
 * relies on the experience Close recorded per player in the stored result. The private readers at
 * the end turn missing or malformed JSON into null, zero or empty, so a poor report still closes
 * the match.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace QEX.DevBackend;

/// <summary>
/// The end of a formed match as its server reports it: "GameSet" (the MatchResult with the wins and the kill
/// records) is kept until "MatchClose" (the players' final lines), which makes the stored MatchResult. Each listed
/// player gets its experience and case coins and is told, in order, "UpdatePlayerLevel", "PlayerLevelUp" (when the
/// level rose), "UpdateMatchReward", "UpdateCurrencyBalance", "UpdatePlayerTitles", "TitleObtained" or
/// "TitleUpgraded" for each title that moved, "GameMatchInfoClear" and "MatchResult"; observers get the last two.
/// Lines for players the match does not list are ignored, and counts are held to their bounds.
/// </summary>
public sealed class MatchEndService(LobbyStore store, PlayerSessions sessions, LobbyService lobby, GameAccounts accounts, EconomyCommands economy)
{
    /// <summary>
    /// Keyed by match id. GameSet writes here without holding the store's gate, hence the
    /// concurrent dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, JsonObject> _gameSets = new(StringComparer.Ordinal);

    /// <summary>"GameSet" of a formed match's server: the result kept for its close.</summary>
    public void GameSet(BackendSession server, string? matchResultJson)
    {
        // Text that is no JSON object leaves an earlier result in place; a later valid one
        // replaces it.
        if (lobby.MatchOfServer(server) is not { } match || Parse(matchResultJson) is not JsonObject result) return;
        _gameSets[match.Id] = result;
    }

    /// <summary>"MatchClose" of a formed match's server: the result stored, the players rewarded and told, the rooms idle.</summary>
    public async Task MatchCloseAsync(BackendSession server, string? playerMatchResultsJson)
    {
        if (lobby.MatchOfServer(server) is not { } match) return;
        // Unreadable text gives an empty list, and the match then closes on the lines of GameSet
        // alone.
        var closeLines = (Parse(playerMatchResultsJson) as JsonArray ?? []).OfType<JsonObject>().ToList();
        // Without a GameSet this is null and Close gets an empty object: no win counts, so both
        // sides draw.
        _gameSets.TryRemove(match.Id, out var gameSet);
        var pushes = new PushBatch();
        // Messages are only collected under the gate, since a lock cannot span an await; they go
        // out once the state is saved.
        lock (store.Gate)
        {
            Close(match, gameSet ?? new JsonObject(), closeLines, pushes);
            store.Save();
        }
        lobby.EndMatch(match.Id, pushes);
        await pushes.SendAsync().ConfigureAwait(false);
    }

    /// <summary>The double-experience ad of a stored result: its experience added once more for the player.</summary>
    public (string? Reason, long Amount) DoubleExperience(CommandContext c, long resultId)
    {
        var result = store.State.MatchResults.FirstOrDefault(r => r.Id == resultId);
        if (result == null || !result.Experience.TryGetValue(c.Player.Id, out var experience)) return ("UNKNOWN_MATCH", 0);
        if (c.Player.DoubledResults.Contains(resultId)) return ("ALREADY_CLAIMED", 0);
        // Marking the result is what makes a second claim fail. The amount is the one stored at
        // the close, not a new calculation: a win with 3 kills and 2 assists gave 100 + 30 + 10 =
        // 140 and gives 140 again. Coins stay as they are.
        c.Player.DoubledResults.Add(resultId);
        ProgressCommands.AddExperience(c, experience);
        c.PushSelf("UpdateMatchReward", CommandContext.Json(new { doubleAdAvailable = false, totalCaseCoin = c.Player.CaseCoin }));
        ProgressCommands.PushTitles(c);
        return (null, experience);
    }

    private void Close(LobbyMatch match, JsonObject gameSet, List<JsonObject> closeLines, PushBatch pushes)
    {
        var alphaWins = OptionalInt(gameSet, "teamAlphaWinCount");
        var betaWins = OptionalInt(gameSet, "teamBetaWinCount");
        var reported = new Dictionary<long, JsonObject>();
        // Later lines replace earlier ones whole, so a player's close line wins over the GameSet
        // line. Fields are not merged: a close line without killCount counts as 0 kills, whatever
        // GameSet said.
        foreach (var line in Lines(gameSet, "teamAlphaPlayerMatchResults").Concat(Lines(gameSet, "teamBetaPlayerMatchResults")).Concat(closeLines))
            if (Long(line, "playerId") is { } id) reported[id] = line;

        var stored = new StoredMatchResult { Id = store.State.NextMatchResultId++ };
        var rows = new Dictionary<LobbyPlayer, (JsonObject Row, MatchOutcome Outcome)>();
        // Each side passes its own wins first: 13 to 7 is a win for Alpha and a loss for Beta.
        foreach (var (side, outcome) in new[] { (match.Alpha, MatchRewardRules.Outcome(alphaWins, betaWins)), (match.Beta, MatchRewardRules.Outcome(betaWins, alphaWins)) })
            foreach (var player in side)
            {
                var line = reported.GetValueOrDefault(player.Id) ?? new JsonObject();
                // Row ids derive from the result id and the rows so far: result 7 gets 7001, 7002
                // and so on, distinct between results up to 1000 rows. The kill records are cloned
                // because a JSON node can have only one parent.
                rows[player] = (new JsonObject
                {
                    ["id"] = stored.Id * 1000 + rows.Count + 1,
                    ["playerId"] = player.Id,
                    ["username"] = player.Username,
                    ["nickname"] = player.Nickname,
                    ["nicknameColor"] = player.NicknameColor,
                    ["killCount"] = Count(line, "killCount"),
                    ["deathCount"] = Count(line, "deathCount"),
                    ["assistCount"] = Count(line, "assistCount"),
                    ["onlineSeconds"] = Count(line, "onlineSeconds", int.MaxValue),
                    ["killRecords"] = line["killRecords"] is JsonArray records ? records.DeepClone() : new JsonArray(),
                }, outcome);
            }

        var rewards = new Dictionary<long, object>();
        foreach (var (player, (row, outcome)) in rows)
        {
            // A player without a profile keeps the row in the result but earns nothing, and has no
            // experience entry to double later.
            if (store.Profile(player.Id) is not { } profile) continue;
            // Read back from the row, so rewards rest on the same bounded counts the result shows.
            int kills = (int)row["killCount"]!, deaths = (int)row["deathCount"]!, assists = (int)row["assistCount"]!;
            var experience = MatchRewardRules.Experience(outcome, kills, assists);
            var earned = MatchRewardRules.EarnedCoins(outcome, kills, deaths);
            var context = Context(profile, pushes);
            profile.MatchCount++;
            profile.TotalKills += kills;
            // Added as long and capped, so a full purse stays at int.MaxValue instead of wrapping
            // to a negative balance.
            profile.CaseCoin = (int)Math.Min(int.MaxValue, (long)profile.CaseCoin + earned);
            stored.Experience[player.Id] = experience;
            ProgressCommands.AddExperience(context, experience);
            // Set after the experience is added, so the row shows the level reached through this
            // match.
            row["level"] = LevelRules.LevelOf(profile.TotalExp);
            if (accounts.EquippedTitle?.Invoke(profile) is { } title) row["equippedTitle"] = JsonSerializer.SerializeToNode(title, BackendWire.Json);
            // For a win with 3 kills and 2 deaths the ratio is 1.5, the factor 0.5 + 0.75 = 1.25
            // and the coins 20 * 1.25 = 25.
            rewards[player.Id] = new
            {
                baseCoin = MatchRewardRules.BaseCoin(outcome),
                kdRatio = MatchRewardRules.KdRatio(kills, deaths),
                earnedCaseCoin = earned,
                doubleAdAvailable = true,
                totalCaseCoin = profile.CaseCoin,
            };
            context.PushSelf("UpdateMatchReward", CommandContext.Json(rewards[player.Id]));
            economy.PushBalance(context, profile.Id);
            // Comes after the match count, kills and experience have changed, so the titles are
            // refreshed from the new totals.
            ProgressCommands.PushTitles(context);
        }

        var result = new JsonObject
        {
            ["id"] = stored.Id,
            ["matchId"] = match.Id,
            ["teamAlphaName"] = match.TeamAlphaName,
            ["teamBetaName"] = match.TeamBetaName,
            ["teamAlphaWinCount"] = alphaWins,
            ["teamBetaWinCount"] = betaWins,
            ["teamAlphaPlayerMatchResults"] = new JsonArray(match.Alpha.Select(p => (JsonNode)rows[p].Row).ToArray()),
            ["teamBetaPlayerMatchResults"] = new JsonArray(match.Beta.Select(p => (JsonNode)rows[p].Row).ToArray()),
            ["killRecords"] = gameSet["killRecords"] is JsonArray killRecords ? killRecords.DeepClone() : new JsonArray(),
            ["observers"] = new JsonArray(match.Observers.Select(p => (JsonNode)p.ToJson()).ToArray()),
            ["gameMode"] = match.GameMode,
            ["gameModeType"] = match.GameModeType,
            ["map"] = match.Map,
            ["serverIp"] = lobby.PublicAddress,
            ["serverPort"] = 0,
            ["startTime"] = EconomyViews.Iso(match.StartTime),
            ["endTime"] = EconomyViews.Iso(store.Now),
        };
        // An unreported count was written as a JSON null; its key is dropped. A reported 0 stays.
        foreach (var key in new[] { "teamAlphaWinCount", "teamBetaWinCount" })
            if (result[key] == null) result.Remove(key);
        stored.Result = result;
        // These ids decide whose match history lists the result; the experience entries decide who
        // may double it.
        stored.PlayerIds = match.Players.Select(p => p.Id).ToList();
        store.State.MatchResults.Add(stored);
        var text = result.ToJsonString();
        foreach (var player in match.Players)
        {
            sessions.PushTo(pushes, player.Id, "GameMatchInfoClear");
            sessions.PushTo(pushes, player.Id, "MatchResult", text);
        }
    }

    private CommandContext Context(PlayerProfile profile, PushBatch pushes) => new(store, sessions, profile, new ParameterReader([]), pushes);

    private static JsonNode? Parse(string? json)
    {
        try
        {
            return json == null ? null : JsonNode.Parse(json);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static IEnumerable<JsonObject> Lines(JsonObject result, string name) => (result[name] as JsonArray ?? []).OfType<JsonObject>();

    private static long? Long(JsonObject line, string name) => line[name] is JsonValue value && value.TryGetValue<long>(out var number) ? number : null;

    /// <summary>
    /// Keeps "not reported" apart from 0, which matters because a missing count makes a draw.
    /// Reported numbers are clamped: 5000 becomes 1000.
    /// </summary>
    private static int? OptionalInt(JsonObject line, string name) =>
        line[name] is JsonValue value && value.TryGetValue<int>(out var number) ? Math.Clamp(number, 0, MatchRewardRules.MaxCount) : null;

    /// <summary>
    /// Reads a long so that a number beyond int is clamped to the maximum instead of being taken as
    /// missing: 3000000000 kills count as 1000, not 0.
    /// </summary>
    private static int Count(JsonObject line, string name, int max = MatchRewardRules.MaxCount) =>
        line[name] is JsonValue value && value.TryGetValue<long>(out var number) ? (int)Math.Clamp(number, 0, max) : 0;
}
