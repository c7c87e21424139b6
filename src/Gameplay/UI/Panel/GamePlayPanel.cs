using QEX.Engine;

namespace UI.Panel;

/// <summary>The in-match HUD panel; the characters' name tags live among its children.</summary>
public sealed class GamePlayPanel : Component
{
}
