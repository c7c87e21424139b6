using System.Numerics;
using Code.Entity;
using Code.Items;
using QEX.Engine;
using QEX.Engine.Navigation;

namespace GameLogic;

/// <summary>
/// The bot of the partner-bot bomb mode: the base brain's fighting, turning and wandering, steered by a
/// strategy. Every step it reads the round from the mode (<see cref="PartnerBotContext"/>), chooses an action
/// (defend, defuse, plant, follow the carrier, guard the planted bomb, pick up the dropped bomb), turns it
/// into the goal its wander destinations are drawn around, stands where the action needs it, and starts or
/// breaks off planting and defusing.
/// </summary>
public sealed class PartnerBotBrain : BotBrain
{
    /// <summary>A hit this recent counts as combat.</summary>
    public const float InterruptHurtWindow = 2f;

    /// <summary>Goal radius of a carrier heading to plant.</summary>
    public const float PlantStandRadius = 0.2f;

    /// <summary>An action with this much left or less is finished even under fire.</summary>
    private const float BreakOffMinRemaining = 1f;

    public float siteWanderRadius = 6f;
    public float defuseRange = 1.2f;

    /// <summary>Carried as configured; planting starts once the carrier stands inside a site.</summary>
    public float plantReachRadius = 0.8f;
    public float defendIdleMin = 1f;
    public float defendIdleMax = 3f;
    public float followKeepDistance = 2.5f;
    public float guardWanderRadius = 4f;
    public float goalReachRadius = 1f;
    public float plantDelayMin = 20f;
    public float plantDelayMax = 30f;
    public float plantDefuseThreatRange = 12f;

    private readonly List<Vector2> _sitePositions = [Vector2.Zero];
    private Func<PartnerBotContext>? _contextProvider;
    private PartnerBotContext _context;
    private BombPlanting? _planting;
    private BombDefusing? _defusing;
    private PartnerBotAction _action;
    private Vector2? _goal;
    private float _idleUntil = -1f;
    private float _plantDelayUntil = -1f;
    private bool _plantWaiting;
    private bool _carriedAtSpawn;
    private bool _spawnCaptured;
    private float _plantStartTime = -1f;

    public PartnerBotAction Action => _action;

    public Vector2? Goal => _goal;

    /// <summary>The carrier at spawn still waits before it may plant.</summary>
    public bool PlantWaiting => _plantWaiting;

    /// <summary>The end of the spawn carrier's wait, -1 until the freeze has ended.</summary>
    public float PlantDelayUntil => _plantDelayUntil;

    /// <summary>The end of a defender's pause at its point, -1 before the first.</summary>
    public float IdleUntil => _idleUntil;

    /// <summary>The base's <see cref="BotBrain.Init"/>, and the mode's snapshot of the round (null: no strategy).</summary>
    public void Init(PathFinder? pathFinding, Func<IReadOnlyList<GameObject?>?>? findCandidates, Func<PartnerBotContext>? contextProvider)
    {
        Init(pathFinding, findCandidates);
        _contextProvider = contextProvider;
        _planting = GetComponent<BombPlanting>();
        _defusing = GetComponent<BombDefusing>();
    }

    public override Vector2? StrategicGoalPosition => _goal;

    public override float StrategicGoalRadius => _action switch
    {
        PartnerBotAction.Defuse => defuseRange,
        PartnerBotAction.Plant => _plantWaiting ? siteWanderRadius : PlantStandRadius,
        PartnerBotAction.Defend => siteWanderRadius,
        PartnerBotAction.FollowCarrier => followKeepDistance,
        PartnerBotAction.Guard => guardWanderRadius,
        PartnerBotAction.PickUpBomb => goalReachRadius,
        _ => 1f,
    };

    public override bool ShouldStandStill()
    {
        if (IsDefusing) return true;
        return _action switch
        {
            PartnerBotAction.Defend => Now < _idleUntil,
            PartnerBotAction.Plant => !_plantWaiting && InSite() && !IsInCombat(),
            PartnerBotAction.Defuse => _goal is { } bomb && Vector2.Distance(SelfPosition, bomb) <= goalReachRadius && !IsInCombat(),
            _ => false,
        };
    }

    public override bool IsChanneling() => PartnerBotBrainCore.ShouldFreezeDuringChannel(IsPlanting, IsDefusing);

    public override void OnWanderArrived()
    {
        base.OnWanderArrived();
        if (_action != PartnerBotAction.Defend) return;
        var pause = defendIdleMin >= defendIdleMax ? defendIdleMin : defendIdleMin + (float)Random.NextDouble() * (defendIdleMax - defendIdleMin);
        _idleUntil = Now + pause;
    }

    public override void UpdateStrategic()
    {
        if (_contextProvider == null) return;
        _context = _contextProvider();
        var now = Now;
        if (IsPlanting)
        {
            if (_plantStartTime < 0f) _plantStartTime = now;
        }
        else _plantStartTime = -1f;
        BreakOffUnderThreat(now);
        if (!_spawnCaptured)
        {
            _spawnCaptured = true;
            _carriedAtSpawn = _context.HasBomb;
        }
        _action = PartnerBotBrainCore.DecideAction(_context.Team == Team.CounterTerrorists, _context.HasBomb, _context.BombPlanted, _context.CarrierAlive,
            _context.DroppedBombPosition.HasValue);
        _sitePositions[0] = _context.ActiveSiteCenter;
        _goal = PartnerBotBrainCore.PickGoal(_action, SelfPosition, _sitePositions, _context.BombPosition, _context.CarrierPosition, 0, _context.DroppedBombPosition);
        if (_action == PartnerBotAction.Defuse) TryDefuse();
        else if (_action == PartnerBotAction.Plant) HandlePlant(now);
    }

    /// <summary>In reach of a gun and either hit lately or holding a target within the threat range.</summary>
    public bool IsInCombat() => HasGunToDraw && (RecentlyHurt(InterruptHurtWindow) || HasVisibleTargetWithin(plantDefuseThreatRange));

    private bool IsPlanting => _planting != null && _planting.IsPlanting;

    private bool IsDefusing => _defusing != null && _defusing.IsDefusing;

    /// <summary>
    /// A gun in the inventory, whether or not in hand: a planter holds the bomb, and its gun component is off
    /// until it draws again, so the gun in hand cannot be what makes it able to fight back.
    /// </summary>
    private bool HasGunToDraw => CanFight || Items?.MainWeaponTypeId != null || Items?.SecondWeaponTypeId != null;

    private void BreakOffUnderThreat(float now)
    {
        if (!IsPlanting && !IsDefusing) return;
        var remaining = IsPlanting ? _planting!.plantTime - (now - _plantStartTime) : _defusing!.DefuseTime - _defusing.DefusedTime;
        if (remaining <= BreakOffMinRemaining || !IsInCombat()) return;
        _planting?.StopPlantServer();
        _defusing?.StopDefuseServer();
        DrawGun();
    }

    /// <summary>The main weapon, or the pistol for a bot without one.</summary>
    private void DrawGun()
    {
        if (Items == null) return;
        if (Items.MainWeaponTypeId != null) Items.EquipMainWeaponServer();
        else Items.EquipSecondWeaponServer();
    }

    private void HandlePlant(float now)
    {
        if (_carriedAtSpawn)
        {
            if (_plantDelayUntil < 0f)
            {
                if (Movement != null && Movement.FreezingMove.Value) return;
                var wait = plantDelayMin >= plantDelayMax ? plantDelayMin : plantDelayMin + (float)Random.NextDouble() * (plantDelayMax - plantDelayMin);
                _plantDelayUntil = now + wait;
            }
            _plantWaiting = PartnerBotBrainCore.IsCarrierWaiting(_plantDelayUntil, now);
            if (_plantWaiting) return;
        }
        TryPlant();
    }

    private void TryPlant()
    {
        if (Items == null || _planting == null || IsPlanting) return;
        var bombInHand = Items.ItemInHand is BombItem;
        if (!InSite() || IsInCombat())
        {
            // With the bomb in hand the gun is put away and the base brain would stand there unable to fight.
            if (bombInHand && IsInCombat()) DrawGun();
            return;
        }
        if (!Items.HasBomb) return;
        if (!bombInHand)
        {
            Items.EquipBombServer();
            return;
        }
        if (!_planting.Enabled) _planting.Enabled = true;
        _planting.StartPlantServer();
    }

    private void TryDefuse()
    {
        if (_defusing == null || IsDefusing || _context.BombPosition is not { } bomb) return;
        if (Vector2.Distance(SelfPosition, bomb) > goalReachRadius || IsInCombat()) return;
        _defusing.StartDefuseServer();
    }

    /// <summary>Standing in a bomb site: the planting component's own test, else the active site's area.</summary>
    private bool InSite()
    {
        if (_planting != null) return _planting.InBombSite();
        return _context.ActiveSiteCollider is { } site && site.OverlapPoint(SelfPosition);
    }
}
