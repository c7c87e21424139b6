using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;
using QEX.TestSupport;

namespace QEX.Bench.Gameplay;

/// <summary>
/// One server shot, as a client's claim four ticks back, by a shipped character among moving players: the
/// shot as the game fires it, and the reference, the shot's own work without pellets followed by the
/// pellets as they were cast before (--filter '*ShotBenchmarks*'). The players stand in columns either side
/// of the line of fire, each circling its place; the shot goes between them to a wall, or into the nearest,
/// each pellet damaging the first it meets (health is restored every tick). The server ticks between every
/// sixteen shots, about what fifty players firing full-auto give it.
/// </summary>
[InProcess]
[MemoryDiagnoser]
[InvocationCount(ShotsPerTick)]
[WarmupCount(30)]
[IterationCount(200)]
public class ShotBenchmarks
{
    private const int ShotsPerTick = 16;
    private const uint RewoundTicks = 4;
    private const float Circling = 0.2f;

    private MatchRig _rig = null!;
    private EngineWorld _world = null!;
    private TimeManager _time = null!;
    private GunFire _gunFire = null!;
    private GunType _gun = null!;
    private GunType _noPellets = null!;
    private ReferenceShotPellets _reference = null!;
    private readonly Random _random = new(5);
    private Vector2[] _referenceDirections = [];
    private HealthStateManage[] _healths = [];
    private long _allocated;
    private long _shots;

    [Params(2, 50)]
    public int Players { get; set; }

    [Params(1, 9)]
    public int Pellets { get; set; }

    [Params("between", "into")]
    public string Aim { get; set; } = "";

    private Vector2 Direction => Aim == "into" ? Vector2.Normalize(new Vector2(-1, 3)) : Vector2.UnitY;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _rig = new MatchRig(new MatchRigOptions
        {
            Clients = 0,
            ShippedContent = true,
            SetUpServer = world => new GameObject("LagCompensation", world) { Tag = GameObjectTags.LagCompensation }.AddComponent<LagCompensation>(),
        });
        var world = _world = _rig.Server.World;
        var time = _time = _rig.ServerTime;
        _reference = new ReferenceShotPellets(time, LagCompensation.InstanceIn(world)!.MaxLagTick);
        var shooter = _rig.Spawn(ShippedContent.Character, Vector2.Zero);
        _reference.Add(shooter.Transform);
        var places = Places(Players - 1);
        var others = places.Select(p => _rig.Spawn(ShippedContent.Character, p)).ToArray();
        foreach (var other in others) _reference.Add(other.Transform);
        _healths = others.Select(o => o.GetComponent<HealthStateManage>()!).ToArray();
        time.OnTick += () =>
        {
            var angle = time.Tick * 0.4f;
            for (var i = 0; i < others.Length; i++)
                others[i].Transform.Position2D = places[i] + Circling * new Vector2(MathF.Cos(angle + i), MathF.Sin(angle + i));
        };
        _rig.OnServer(() =>
        {
            var wall = new GameObject("wall", world) { Layer = GameLayers.Opaque };
            wall.Transform.Position2D = new Vector2(0, 25);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(40, 1);
        });

        var nova = (GunType)ItemTypeManager.GetItemType("nova", world)!;
        _gun = Gun(nova, "bench_gun", Pellets);
        _noPellets = Gun(nova, "bench_gun_reference", 0);
        _rig.Catalog(_gun, _noPellets);
        _rig.OnServer(() =>
        {
            var gun = new Gun(_gun) { InfiniteAmmo = true };
            if (!shooter.GetComponent<ItemManage>()!.AddItem(gun)) throw new InvalidOperationException("gun refused");
        });
        _gunFire = shooter.GetComponent<GunFire>()!;
        _referenceDirections = new Vector2[Pellets];
        // Long enough for the runtime to finish compiling the hot paths, so every case times the same code.
        var warm = Stopwatch.StartNew();
        while (warm.Elapsed < TimeSpan.FromSeconds(2))
        {
            NextTick();
            for (var i = 0; i < ShotsPerTick; i++)
            {
                Shot();
                ReferenceShot();
            }
        }
        _allocated = _shots = 0;
    }

    [IterationSetup]
    public void NextTick()
    {
        _rig.StepTicks(1);
        foreach (var health in _healths) health.ResetHealth();
    }

    /// <summary>
    /// The shot's own allocations, counted on its thread: the diagnoser's figure also takes what other threads
    /// (the runtime's compiler among them) allocate during its one short iteration.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        if (_shots > 0) Console.WriteLine($"// Shot [{Players} players, {Pellets} pellets, {Aim}]: {_allocated / (double)_shots:F1} B allocated per shot on its thread over {_shots} shots");
        _rig.Dispose();
    }

    [Benchmark]
    public void Shot()
    {
        _gunFire.GunFireProperty = _gun;
        var before = GC.GetAllocatedBytesForCurrentThread();
        using (_world.MakeCurrent()) _gunFire.FireServerInternal(Vector2.Zero, Direction, _time.Tick - RewoundTicks);
        _allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        _shots++;
    }

    [Benchmark(Baseline = true)]
    public void ReferenceShot()
    {
        _gunFire.GunFireProperty = _noPellets;
        var tick = _time.Tick - RewoundTicks;
        var spread = _gun.baseRandomScattering;
        for (var i = 0; i < _referenceDirections.Length; i++)
        {
            var radians = ((float)_random.NextDouble() * spread - spread / 2f) * EngineMath.Deg2Rad;
            var (sin, cos) = MathF.SinCos(radians);
            var d = Direction;
            _referenceDirections[i] = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        using (_world.MakeCurrent())
        {
            _gunFire.FireServerInternal(Vector2.Zero, Direction, tick);
            _reference.Cast(_gunFire, _gun, Vector2.Zero, _referenceDirections, tick);
        }
    }

    /// <summary>Places in columns at odd x from -7 to 7 and every three units from y = 3, the nearest first.</summary>
    private static Vector2[] Places(int count) =>
        Enumerable.Range(0, 6).SelectMany(row => new[] { -1, 1, -3, 3, -5, 5, -7, 7, -9 }.Select(x => new Vector2(x, 3 + row * 3)))
            .Take(count).ToArray();

    /// <summary>The shipped shotgun with a given number of pellets, a narrow spread and a reach past the wall.</summary>
    private static GunType Gun(GunType template, string id, int pellets) => new()
    {
        typeId = id, isMainWeapon = true, itemPrefab = template.itemPrefab, ammoPerClip = template.ammoPerClip,
        backupAmmo = template.backupAmmo, fireInterval = template.fireInterval, maxHitPlayerNumber = 1,
        bulletPerShot = pellets, baseRandomScattering = 2f,
        damageAttenuationByDistanceCurve = AnimationCurve.Constant(0f, 30f, 26f),
    };
}
