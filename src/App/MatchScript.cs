using System.Numerics;
using Character;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// Drives a mode's server-side seats through the entry points bots use, in place of their brains, which it
/// switches off: walking (over the map's <see cref="WalkGrid"/>), facing, firing, a hit on a target,
/// planting and defusing. The tests script rounds with it. It runs on the server's tick.
/// </summary>
public sealed class MatchScript : Component
{
    /// <summary>How close a waypoint counts as reached.</summary>
    public const float Reach = 0.25f;

    private readonly Dictionary<PlayerInfo, Queue<Vector2>> _routes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PlayerInfo, Vector2> _goals = new(ReferenceEqualityComparer.Instance);
    private global::GameMode.GameMode _mode = null!;
    private TimeManager? _timeManager;
    private WalkGrid? _grid;

    /// <summary>The script of a mode's seats, on the mode's object.</summary>
    public static MatchScript Attach(global::GameMode.GameMode mode)
    {
        var script = mode.GameObject.AddComponent<MatchScript>();
        script._mode = mode;
        script._timeManager = NetworkManager.Of(mode.World)?.TimeManager;
        if (script._timeManager != null) script._timeManager.OnTick += script.OnTick;
        return script;
    }

    /// <summary>The server-side seats with a character standing.</summary>
    public List<PlayerInfo> Seats() =>
        _mode.PlayerObjectDictionary.Where(p => EngineObject.Alive(p.Value) && p.Value.GetComponent<BotPlayerInfoHolder>() != null && !IsDead(p.Key))
            .Select(p => p.Key).ToList();

    public GameObject? CharacterOf(PlayerInfo player) => _mode.GetPlayerObject(player);

    public Team TeamOf(PlayerInfo player) => CharacterOf(player)?.GetComponent<TeamControl>()?.GetTeam() ?? Team.None;

    public bool IsDead(PlayerInfo player) => CharacterOf(player)?.GetComponent<HealthStateManage>() is not { IsDead: false };

    /// <summary>Walks the seat to the point along the map's free cells; false when no route reaches it.</summary>
    public bool WalkTo(PlayerInfo seat, Vector2 goal)
    {
        if (CharacterOf(seat) is not { } character || Grid() is not { } grid) return false;
        var route = grid.Route(character.Transform.Position2D, goal);
        route.Add(goal);
        _routes[seat] = new Queue<Vector2>(route);
        _goals[seat] = goal;
        return route.Count > 1 || Vector2.Distance(character.Transform.Position2D, goal) < WalkGrid.CellSize;
    }

    public bool Arrived(PlayerInfo seat) => !_routes.ContainsKey(seat);

    public void Stop(PlayerInfo seat)
    {
        _routes.Remove(seat);
        _goals.Remove(seat);
        CharacterOf(seat)?.GetComponent<MovementControl>()?.ServerMoveWorld(Vector2.Zero);
    }

    public void Face(PlayerInfo seat, Vector2 point)
    {
        if (CharacterOf(seat) is { } character) character.GetComponent<MovementControl>()?.ServerFaceDirection(point - character.Transform.Position2D);
    }

    /// <summary>A shot along the seat's facing, as its gun allows.</summary>
    public void Fire(PlayerInfo seat) => CharacterOf(seat)?.GetComponent<GunFire>()?.ServerFire();

    /// <summary>The shooter faces the victim and hits it with the gun in its hand, through the victim's damage intake.</summary>
    public void Shoot(PlayerInfo shooter, PlayerInfo victim, float damage = 200f)
    {
        if (CharacterOf(shooter) is not { } from || CharacterOf(victim) is not { } target) return;
        Face(shooter, target.Transform.Position2D);
        var inventory = from.GetComponent<ItemManage>();
        HurtDelivery.Deliver(target, new HurtInfo
        {
            FromPlayerInfo = shooter,
            Damage = damage,
            HurtPoint = target.Transform.Position2D,
            HurtDirection = Vector2.Normalize(target.Transform.Position2D - from.Transform.Position2D + new Vector2(0f, 1e-4f)),
            ItemTypeId = inventory?.ItemIdInHand ?? inventory?.MainWeaponTypeId,
            HitType = HitType.Body,
            ArmorPenetration = (inventory?.ItemTypeInHand as Code.ItemTypes.GunType)?.armorPenetration ?? 1f,
        });
    }

    /// <summary>The bomb in hand and a plant begun, when the seat carries it inside a site.</summary>
    public bool Plant(PlayerInfo seat)
    {
        if (CharacterOf(seat) is not { } character || character.GetComponent<ItemManage>() is not { HasBomb: true } inventory) return false;
        if (character.GetComponent<BombPlanting>() is not { } planting || !planting.InBombSite()) return false;
        Stop(seat);
        inventory.EquipBombServer();
        planting.StartPlantServer();
        return planting.IsPlanting;
    }

    /// <summary>A defuse begun, when a counter-terrorist seat stands at the planted bomb.</summary>
    public bool Defuse(PlayerInfo seat)
    {
        if (CharacterOf(seat)?.GetComponent<BombDefusing>() is not { } defusing) return false;
        Stop(seat);
        defusing.StartDefuseServer();
        return defusing.IsDefusing;
    }

    /// <summary>The planted bomb, if any.</summary>
    public Bomb? PlantedBomb() => World.FindComponents<Bomb>().FirstOrDefault(b => b.IsServer && b.stage == Bomb.Stage.Planted);

    /// <summary>The centre of the map's first bomb site.</summary>
    public Vector2? SiteCenter() =>
        MapSync.InstanceIn(World)?.MapObject?.GetComponentsInChildren<Collider2D>(includeInactive: true).FirstOrDefault(c => c.GameObject.Tag == MapAreas.BombSiteTag)?.Bounds.Center;

    protected override void OnDestroy()
    {
        if (_timeManager != null) _timeManager.OnTick -= OnTick;
    }

    private WalkGrid? Grid() => _grid ??= MapSync.InstanceIn(World)?.MapObject is { } map ? WalkGrid.Of(map) : null;

    private void OnTick()
    {
        // The script drives the seats in place of their brains.
        foreach (var seat in Seats())
            if (CharacterOf(seat)!.GetComponent<BotBrain>() is { Enabled: true } brain) brain.Enabled = false;
        foreach (var (seat, route) in _routes.ToList()) Walk(seat, route);
        // A seat not walking stands still, as a bot does: nothing else stops a body once it moves.
        foreach (var seat in Seats())
            if (!_routes.ContainsKey(seat)) CharacterOf(seat)!.GetComponent<MovementControl>()?.ServerMoveWorld(Vector2.Zero);
    }

    private void Walk(PlayerInfo seat, Queue<Vector2> route)
    {
        if (CharacterOf(seat) is not { } character || IsDead(seat) || character.GetComponent<MovementControl>() is not { } movement)
        {
            _routes.Remove(seat);
            return;
        }
        var position = character.Transform.Position2D;
        while (route.Count > 0 && Vector2.Distance(position, route.Peek()) < Reach) route.Dequeue();
        if (route.Count == 0)
        {
            Stop(seat);
            return;
        }
        var direction = Vector2.Normalize(route.Peek() - position);
        movement.ServerMoveWorld(direction * movement.maxSpeed);
        movement.ServerFaceDirection(direction);
    }
}
