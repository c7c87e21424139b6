using Code.ApiEntity;
using Code.Framework.Singleton;

namespace Manager;

/// <summary>
/// The lobby's match state. Partial: so far only the match assignment the client joins, which the match
/// scene reads for the mode and the observers.
/// </summary>
public sealed partial class GameMatchManager : MonoSingleton<GameMatchManager>
{
    /// <summary>The match this client was assigned to, or null.</summary>
    public GameMatchInfo? GameMatchInfo { get; set; }
}
