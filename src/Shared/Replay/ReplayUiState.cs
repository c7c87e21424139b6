/*
 * Keeps the newest decodable panel for each player index. Apply replaces the whole panel, so
 * events must arrive in order, with a Reset before replaying from an earlier tick.
 */
namespace Code.Replay;

/// <summary>The latest panel of every player, rebuilt from PlayerUi events.</summary>
public sealed class ReplayUiState
{
    private readonly Dictionary<int, ReplayPlayerUiState> _players = [];

    public ReplayUiState()
    {
        Players = _players.AsReadOnly();
    }

    public IReadOnlyDictionary<int, ReplayPlayerUiState> Players { get; }

    public void Apply(ReplayEvent? replayEvent)
    {
        var state = ReplayPlayerUiState.FromEvent(replayEvent);
        // FromEvent returns null for a null event, so a non-null state proves that replayEvent is
        // set.
        if (state != null) _players[replayEvent!.actorA] = state;
    }

    public ReplayPlayerUiState? Get(int playerIndex) => _players.GetValueOrDefault(playerIndex);

    public void Reset() => _players.Clear();
}
