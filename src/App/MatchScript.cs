using System.Numerics;
using Character;
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Net;

namespace QEX.App;

/// <summary>
/// Drives a mode's server-side seats through the entry points bots use until they have brains: walking
/// (over the map's <see cref="WalkGrid"/>), facing, firing, a hit on a target, planting and defusing. The
/// tests script rounds with it; with <see cref="Autoplay"/> it plays on its own: terrorists take the bomb
/// to the first site and plant, counter-terrorists hold the site and defuse a planted bomb, and anybody
/// with an enemy in sight faces it and fires. It runs on the server's tick.
/// </summary>
public sealed class MatchScript : Component
{
    /// <summary>How close a waypoint counts as reached, and how close a defuser stands to the bomb.</summary>
    public const float Reach = 0.25f;
    public const float DefuseReach = 1f;
    public const float SightRange = 14f;

    private static readonly int SightBlocking = (1 << GameLayers.Opaque) | (1 << GameLayers.LowerOpaque) | (1 << GameLayers.Destructible);

    private readonly Dictionary<PlayerInfo, Queue<Vector2>> _routes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PlayerInfo, Vector2> _goals = new(ReferenceEqualityComparer.Instance);
    private global::GameMode.GameMode _mode = null!;
    private TimeManager? _timeManager;
    private WalkGrid? _grid;

    /// <summary>The seats play on their own.</summary>
    public bool Autoplay { get; set; }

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
        if (Autoplay) Play();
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

    private void Play()
    {
        var site = SiteCenter();
        var bomb = PlantedBomb();
        foreach (var seat in Seats())
        {
            var character = CharacterOf(seat)!;
            if (character.GetComponent<MovementControl>()!.FreezingMove.Value) continue;
            if (VisibleEnemy(seat, character) is { } enemy)
            {
                Stop(seat);
                Face(seat, enemy);
                character.GetComponent<ItemManage>()!.EquipMainWeaponServer();
                Fire(seat);
                continue;
            }
            var inventory = character.GetComponent<ItemManage>()!;
            if (TeamOf(seat) == Team.Terrorist && inventory.HasBomb)
            {
                if (!Plant(seat) && site is { } target) Head(seat, target);
            }
            else if (TeamOf(seat) == Team.CounterTerrorists && bomb != null)
            {
                var at = bomb.Transform.Position2D;
                if (Vector2.Distance(character.Transform.Position2D, at) <= DefuseReach) Defuse(seat);
                else Head(seat, at);
            }
            else if (site is { } target) Head(seat, target + Spread(seat));
        }
    }

    /// <summary>Walks there unless already walking there (or standing there).</summary>
    private void Head(PlayerInfo seat, Vector2 goal)
    {
        if (_goals.TryGetValue(seat, out var current) && Vector2.Distance(current, goal) < 1f) return;
        WalkTo(seat, goal);
    }

    private static Vector2 Spread(PlayerInfo seat) => new((seat.id % 3 - 1) * 1.5f, (seat.id / 3 % 3 - 1) * 1.5f);

    private Vector2? VisibleEnemy(PlayerInfo seat, GameObject character)
    {
        var team = TeamOf(seat);
        var from = character.Transform.Position2D;
        Vector2? best = null;
        var nearest = SightRange;
        foreach (var (player, other) in _mode.PlayerObjectDictionary)
        {
            if (!EngineObject.Alive(other) || IsDead(player) || TeamOf(player) == team) continue;
            var at = other.Transform.Position2D;
            var distance = Vector2.Distance(from, at);
            if (distance >= nearest || World.Physics.Linecast(from, at, SightBlocking).Collider != null) continue;
            nearest = distance;
            best = at;
        }
        return best;
    }
}
