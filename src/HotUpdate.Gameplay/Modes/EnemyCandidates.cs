using Character;
using Code.Entity;
using QEX.Engine;

namespace GameMode.Modes;

/// <summary>
/// What a mode's bots may take as targets: the living characters of the mode on the other side, listed afresh at
/// every ask into one kept list, which each bot reads at once.
/// </summary>
public sealed class EnemyCandidates(GameMode mode)
{
    private readonly List<GameObject?> _characters = new();

    public IReadOnlyList<GameObject?> Of(Team team)
    {
        _characters.Clear();
        foreach (var character in mode.PlayerObjectDictionary.Values)
        {
            if (!EngineObject.Alive(character) || character.GetComponent<TeamControl>() is not { } control
                || character.GetComponent<HealthStateManage>() is { IsDead: true }) continue;
            var side = control.GetTeam();
            if (side != team && side != Team.None) _characters.Add(character.GameObject);
        }
        return _characters;
    }
}
