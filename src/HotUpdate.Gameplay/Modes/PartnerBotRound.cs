using System.Numerics;
using Character;
using Code.Entity;
using GameLogic;
using QEX.Engine;

namespace GameMode.Modes;

/// <summary>
/// The round as the partner bots see it, worked out once per physics step for all of them: the active bomb
/// site (drawn at random among the map's sites each round, the planted bomb's site once it is planted), the
/// planted bomb, the living terrorist who carries the bomb and the bomb lying on the ground.
/// </summary>
public sealed class PartnerBotRound(Blasting mode, ModeMap map)
{
    /// <summary>Seconds between two searches for a dropped bomb that was not found.</summary>
    private const float DroppedBombSearchInterval = 1f;

    private long _step = -1;
    private Vector2? _carrier;
    private ItemOnScene? _droppedBomb;
    private double _nextDroppedBombSearch;

    /// <summary>The site in play this round; null on a map without sites.</summary>
    public Collider2D? ActiveSite { get; private set; }

    public void DrawActiveSite()
    {
        var sites = map.BombSites;
        ActiveSite = sites.Count == 0 ? null : sites[mode.Random.Next(sites.Count)];
        _droppedBomb = null;
        _nextDroppedBombSearch = 0;
    }

    public PartnerBotContext ContextOf(Team team, GameObject character)
    {
        Refresh();
        var bomb = EngineObject.Alive(mode.PlantedBomb) ? mode.PlantedBomb : null;
        return new PartnerBotContext(
            team,
            character.GetComponent<ItemManage>() is { HasBomb: true },
            bomb != null,
            bomb?.Transform.Position2D,
            ActiveSite?.Bounds.Center ?? Vector2.Zero,
            ActiveSite,
            _carrier,
            _carrier.HasValue,
            _droppedBomb is { } dropped && EngineObject.Alive(dropped) ? dropped.Transform.Position2D : null);
    }

    private void Refresh()
    {
        var time = mode.World.Time;
        if (time.FixedStepCount == _step) return;
        _step = time.FixedStepCount;
        if (mode.PlantedBomb is { } planted && EngineObject.Alive(planted))
        {
            var at = planted.Transform.Position2D;
            foreach (var site in map.BombSites)
                if (site.OverlapPoint(at)) ActiveSite = site;
        }
        _carrier = null;
        foreach (var (player, character) in mode.PlayerObjectDictionary)
        {
            if (!EngineObject.Alive(character) || mode.GetTeam(player) != Team.Terrorist || character.GetComponent<HealthStateManage>() is not { IsDead: false }
                || character.GetComponent<ItemManage>() is not { HasBomb: true }) continue;
            _carrier = character.Transform.Position2D;
            break;
        }
        if (_carrier != null || mode.PlantedBomb != null || (_droppedBomb is { IsBomb: true } lying && EngineObject.Alive(lying))) return;
        _droppedBomb = null;
        if (time.FixedTime < _nextDroppedBombSearch) return;
        _nextDroppedBombSearch = time.FixedTime + DroppedBombSearchInterval;
        foreach (var item in mode.World.FindComponents<ItemOnScene>())
            if (item.IsBomb) _droppedBomb = item;
    }
}
