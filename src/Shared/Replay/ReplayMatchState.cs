/*
 * Builds up the match display by applying events one at a time. Apply changes the state by event
 * type and resolves names through PlayerName and ItemName, which tolerate bad indexes. Counters
 * accumulate, so each event must be applied once and in order; going back to an earlier tick takes
 * a Reset and a replay from the start.
 */
namespace Code.Replay;

/// <summary>Round, score, counters and kill feed implied by the events applied so far.</summary>
public sealed class ReplayMatchState
{
    public const int MaxKillFeed = 6;

    private readonly List<ReplayKillFeedEntry> _killFeed = [];

    public ReplayMatchState()
    {
        // A live view, not a snapshot: later calls to Apply and Reset show through it.
        KillFeed = _killFeed.AsReadOnly();
    }

    public int RoundNumber { get; private set; }
    public int CounterTerroristWins { get; private set; }
    public int TerroristWins { get; private set; }
    public int ShotCount { get; private set; }
    public int HurtCount { get; private set; }

    /// <summary>Oldest first.</summary>
    public IReadOnlyList<ReplayKillFeedEntry> KillFeed { get; }

    public void Apply(ReplayEvent? replayEvent, ReplayHeader? header)
    {
        if (replayEvent == null) return;
        switch (replayEvent.type)
        {
            case ReplayEventType.RoundStart:
                // The round number comes from the event and is not counted here. Wins, shots and
                // hurts carry on across rounds; only the feed is cleared.
                RoundNumber = replayEvent.value;
                _killFeed.Clear();
                break;
            // For RoundEnd, actorA carries the winning side, not a player index. A value other
            // than 0 or 1 matches no case and leaves the score alone.
            case ReplayEventType.RoundEnd when replayEvent.actorA == 1:
                TerroristWins++;
                break;
            case ReplayEventType.RoundEnd when replayEvent.actorA == 0:
                CounterTerroristWins++;
                break;
            case ReplayEventType.Kill:
                // Names are stored as text now, so an entry does not change if another header is
                // passed later. A seventh kill pushes out the oldest entry.
                _killFeed.Add(new ReplayKillFeedEntry(replayEvent.tick, PlayerName(header, replayEvent.actorA),
                    PlayerName(header, replayEvent.actorB), ItemName(header, replayEvent.itemIndex), replayEvent.value));
                while (_killFeed.Count > MaxKillFeed) _killFeed.RemoveAt(0);
                break;
            case ReplayEventType.Fire:
                ShotCount++;
                break;
            case ReplayEventType.Hurt:
                HurtCount++;
                break;
        }
    }

    public void Reset()
    {
        RoundNumber = CounterTerroristWins = TerroristWins = ShotCount = HurtCount = 0;
        _killFeed.Clear();
    }

    /// <summary>The roster nickname, or "?" for no player, an empty slot or a missing name.</summary>
    public static string PlayerName(ReplayHeader? header, int playerIndex)
    {
        var players = header?.players;
        if (players == null || playerIndex < 0 || playerIndex >= players.Count) return "?";
        var name = players[playerIndex]?.nickname;
        return string.IsNullOrEmpty(name) ? "?" : name;
    }

    /// <summary>The item type id, or "" for no item or an index outside the table.</summary>
    public static string ItemName(ReplayHeader? header, int itemIndex)
    {
        var items = header?.itemTypeIds;
        // Index 0 is refused here because it means no item, whereas player index 0 is a real
        // roster position.
        if (items == null || itemIndex <= 0 || itemIndex >= items.Count) return "";
        return items[itemIndex] ?? "";
    }
}
