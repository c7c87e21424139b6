using System.Numerics;
using BenchmarkDotNet.Attributes;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// One tick of a dedicated server running ten shipped characters in five face-to-face pairs, with their
/// position history; every character's defuse search runs on every tick. The knives are put away, drawn
/// (each tick polls ten hand animators for the blade's moment), swinging (every knife's blade moment comes
/// on every tick, with the partner out of reach: ten rewound rays that hit nothing) or stabbing (the same
/// with the partner in reach: ten hits, each taken by the victim's health); or drawn beside a planted bomb
/// counting down, which the counter-terrorists' searches in reach find. The drawn case less the put-away one
/// is what the polls cost, the bomb case less the drawn one what the countdown and the finds add; the blade
/// moments are raised and the victims healed inside the timed call, which costs next to nothing beside a
/// tick. Run with --filter '*CharacterTick*' --inProcess.
/// </summary>
[MemoryDiagnoser]
public class CharacterTickBenchmarks
{
    public enum Knives { PutAway, Drawn, Swinging, Stabbing, DrawnBesideABomb }

    private const string C4Location = "Assets/Gameplay/Prefabs/C4.prefab";

    private const float Tick = 1f / 32f;
    private const int Characters = 10;

    private MatchRig _rig = null!;
    private readonly List<Animator> _hands = new();
    private readonly List<HealthStateManage> _healths = new();

    [Params(Knives.PutAway, Knives.Drawn, Knives.Swinging, Knives.Stabbing, Knives.DrawnBesideABomb)]
    public Knives State { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _rig = new MatchRig(new MatchRigOptions
        {
            Clients = 0,
            ShippedContent = true,
            Templates = [ShippedContent.Character, ShippedContent.Template(C4Location)],
            SetUpServer = world => new GameObject("LagCompensation", world) { Tag = GameObjectTags.LagCompensation }.AddComponent<LagCompensation>(),
        });
        _rig.OnServer(() =>
        {
            var knife = (ColdWeaponType)ItemTypeManager.GetItemType("knife")!;
            var pistol = (GunType)ItemTypeManager.GetItemType("glock")!;
            for (var i = 0; i < Characters; i++)
            {
                var pair = i / 2;
                var facingUp = i % 2 == 0;
                var apart = State == Knives.Swinging ? 2f : 0.6f;
                var character = _rig.Spawn(ShippedContent.Character, new Vector2(pair * 3f, facingUp ? 0f : apart), rotationZ: facingUp ? 0f : 180f);
                var inventory = character.GetComponent<ItemManage>()!;
                inventory.AddItem(new ColdWeapon(knife));
                var gun = new Gun(pistol);
                inventory.AddItem(gun);
                if (State == Knives.PutAway) inventory.EquipItem(gun);
                else _hands.Add(character.GetComponent<ColdWeaponControl>()!.animator!);
                _healths.Add(character.GetComponent<HealthStateManage>()!);
                if (State == Knives.DrawnBesideABomb) character.GetComponent<TeamControl>()!.SetTeam(Team.CounterTerrorists);
            }
            if (State != Knives.DrawnBesideABomb) return;
            var bomb = _rig.Spawn(ShippedContent.Template(C4Location), new Vector2(6f, 0.3f)).GetComponent<Bomb>()!;
            bomb.Plant();
        });
        for (var i = 0; i < 64; i++) _rig.Server.Step(Tick);
    }

    [Benchmark]
    public uint ServerTick()
    {
        if (State is Knives.Swinging or Knives.Stabbing)
        {
            using (_rig.Server.World.MakeCurrent())
                foreach (var health in _healths) health.ResetHealth();
            foreach (var hand in _hands) hand.SetBool("Attacked", true);
        }
        _rig.Server.Step(Tick);
        return _rig.ServerTime.Tick;
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();
}

