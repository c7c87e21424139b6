using QEX.Engine;

namespace GameMode;

/// <summary>
/// The component every game mode derives from; the concrete modes come with the gameplay rules assembly,
/// each on its template "GameMode/" + its name, and <see cref="Factory.GameModeFactory"/> makes the one mode
/// object of a match from it.
/// </summary>
public abstract class GameMode : Component
{
}
