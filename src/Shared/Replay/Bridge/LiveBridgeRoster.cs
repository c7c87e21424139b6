/*
 * Keeps the players in a list and a map from player id to list position. GetOrAdd alone adds
 * players and writes both together, so the player at position i has index i. The Sync methods feed
 * it from the scoreboard or from roster entries and return whether someone was added; a changed
 * name or group does not count. Despawned players stay listed, and an id that returns gets its old
 * index back, until Clear empties everything.
 */
using Code.Entity;

namespace Code.Replay.Bridge;

/// <summary>
/// The live roster: players only ever appended, so an index stays valid until <see cref="Clear"/>.
/// </summary>
public sealed class LiveBridgeRoster
{
    private readonly List<LiveBridgePlayer> _players = new();
    private readonly Dictionary<long, int> _indexById = new();

    public IReadOnlyList<LiveBridgePlayer> Players => _players;

    public int Count => _players.Count;

    /// <summary>Team Alpha as group 0, then team Beta as group 1; true when a player was added.</summary>
    public bool SyncScoreboard(ScorePanelInfo? info)
    {
        if (info == null) return false;
        var added = SyncRows(info.TeamAlphaInfos, 0);
        // The call stands on the left of a plain | so that team Beta is synced in any case; with
        // "added ||" in front, its rows would be skipped whenever Alpha had added someone.
        return SyncRows(info.TeamBetaInfos, 1) | added;
    }

    /// <summary>
    /// Players are matched by id alone, so one who changes team keeps the index and takes the new
    /// group. Null rows and id 0 are skipped.
    /// </summary>
    public bool SyncRows(IEnumerable<ScorePanelItemInfo?>? rows, int group)
    {
        if (rows == null) return false;
        var added = false;
        foreach (var row in rows)
        {
            if (row == null || row.PlayerId == 0) continue;
            var player = GetOrAdd(row.PlayerId, group, ref added);
            player.ApplyScoreboardRow(row, group);
        }
        return added;
    }

    public bool SyncEntries(IEnumerable<LiveRosterEntry?>? entries)
    {
        if (entries == null) return false;
        var added = false;
        foreach (var entry in entries)
        {
            if (entry == null || entry.playerId == 0) continue;
            // A new player starts with group -1, which the entry's own group replaces below if it
            // is 0 or more.
            var player = GetOrAdd(entry.playerId, -1, ref added);
            if (!string.IsNullOrEmpty(entry.nickname)) player.nickname = entry.nickname;
            if (!string.IsNullOrEmpty(entry.nicknameColor)) player.nicknameColor = entry.nicknameColor;
            if (entry.playerGroup >= 0) player.playerGroup = entry.playerGroup;
            player.isBot = entry.isBot;
        }
        return added;
    }

    /// <summary>
    /// When this returns false, player is null in spite of its type, so test the result before
    /// using it.
    /// </summary>
    public bool TryGetById(long playerId, out LiveBridgePlayer player)
    {
        if (_indexById.TryGetValue(playerId, out var index))
        {
            player = _players[index];
            return true;
        }
        player = null!;
        return false;
    }

    public int IndexOf(long playerId) => _indexById.TryGetValue(playerId, out var index) ? index : -1;

    /// <summary>
    /// Accepts the -1 that IndexOf gives for an unknown id and answers null instead of throwing.
    /// </summary>
    public LiveBridgePlayer? GetByIndex(int index) => index >= 0 && index < _players.Count ? _players[index] : null;

    public void SetIsBot(long playerId, bool isBot)
    {
        if (TryGetById(playerId, out var player)) player.isBot = isBot;
    }

    public void MarkDespawned(long playerId)
    {
        if (TryGetById(playerId, out var player)) player.MarkDespawned();
    }

    public void MarkAllDespawned()
    {
        foreach (var player in _players) player.MarkDespawned();
    }

    /// <summary>
    /// Both collections must be emptied together, or an old id would lead past the end of the list
    /// or to another player. Numbering restarts at 0, so indices handed out before no longer hold.
    /// </summary>
    public void Clear()
    {
        _players.Clear();
        _indexById.Clear();
    }

    /// <summary>
    /// Lists the players in index order. Before a live sample has been applied, a player goes out
    /// with team 2 and a null teamName.
    /// </summary>
    public List<ReplayBridgeRosterPlayer> BuildHelloPlayers()
    {
        var list = new List<ReplayBridgeRosterPlayer>(_players.Count);
        foreach (var player in _players)
        {
            list.Add(new ReplayBridgeRosterPlayer
            {
                index = player.index,
                id = player.playerId,
                name = player.nickname,
                nicknameColor = player.nicknameColor,
                isBot = player.isBot,
                team = player.team,
                teamName = LiveBridgePlayer.TeamName(player.team),
                playerGroup = player.playerGroup,
            });
        }
        return list;
    }

    /// <summary>
    /// The group is used for a new player only. The flag is set to true but never reset, so one
    /// variable can gather the result of a whole loop.
    /// </summary>
    private LiveBridgePlayer GetOrAdd(long playerId, int group, ref bool added)
    {
        if (TryGetById(playerId, out var player)) return player;
        // The count is read before the player is appended, which makes it the new position: with
        // three players present the fourth gets index 3.
        player = new LiveBridgePlayer(_players.Count, playerId) { playerGroup = group };
        _indexById[playerId] = player.index;
        _players.Add(player);
        added = true;
        return player;
    }
}
