using System.Numerics;
using BenchmarkDotNet.Attributes;
using Character;
using Code.Entity;
using Code.Items;
using Code.ItemTypes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Navigation;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// One tick of a dedicated server on Inferno with ten shipped characters, five terrorists from their spawn
/// and five counter-terrorists from theirs, armed with rifles that never run dry, each with a brain whose candidates are the
/// other side, wandering over the map's navigation graph and fighting whoever comes in sight; the same brains
/// with no candidates, so that they only wander; or the same characters without brains. A brains case less
/// the idle one is what ten bots thinking and path-finding cost of the 31.25 ms tick, with what their walking
/// and shooting adds to the characters' own tick. Everybody is healed inside the timed call, so the round never
/// ends; that costs next to nothing beside a tick. Run with --filter '*BotTick*' --inProcess.
/// </summary>
[MemoryDiagnoser]
public class BotTickBenchmarks
{
    private const float Tick = 1f / 32f;
    private const int PerSide = 5;

    private MatchRig _rig = null!;
    private readonly List<HealthStateManage> _healths = new();

    public enum Bots { None, Wandering, Fighting }

    [Params(Bots.None, Bots.Wandering, Bots.Fighting)]
    public Bots Brains { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        var map = ShippedContent.Map("Inferno");
        _rig = new MatchRig(new MatchRigOptions
        {
            Clients = 0,
            ShippedContent = true,
            Templates = ModeMatch.Templates.Contains(map) ? ModeMatch.Templates : [.. ModeMatch.Templates, map],
            SetUpServer = world => new GameObject("LagCompensation", world) { Tag = GameObjectTags.LagCompensation }.AddComponent<LagCompensation>(),
        });
        var mapObject = _rig.Spawn(map, default);
        var sides = new Dictionary<Team, List<GameObject?>> { [Team.Terrorist] = new(), [Team.CounterTerrorists] = new() };
        var random = new Random(7);
        foreach (var team in sides.Keys.ToList())
        {
            var spawn = _rig.OnServer(() => MapAreas.SpawnArea(mapObject, team)!.Bounds);
            for (var i = 0; i < PerSide; i++)
            {
                var at = new Vector2(spawn.Min.X + 0.3f + 0.6f * (i % 3), spawn.Min.Y + 0.3f + 0.6f * (i / 3));
                var character = _rig.Spawn(ShippedContent.Character, at);
                _rig.OnServer(() =>
                {
                    character.GetComponent<TeamControl>()!.SetTeam(team);
                    character.GetComponent<ItemManage>()!.AddItem(new Gun((GunType)ItemTypeManager.GetItemType("ak47")!) { InfiniteAmmo = true });
                    _healths.Add(character.GetComponent<HealthStateManage>()!);
                    sides[team].Add(character);
                    if (Brains == Bots.None) return;
                    var brain = character.AddComponent<BotBrain>();
                    brain.Random = new Random(random.Next());
                    var enemies = sides[team == Team.Terrorist ? Team.CounterTerrorists : Team.Terrorist];
                    brain.Init(PathFinder.ActiveIn(_rig.Server.World), Brains == Bots.Fighting ? () => enemies : null);
                });
            }
        }
        // Out of the spawns and into the paths, the path lists and the search's open set grown.
        for (var i = 0; i < 32 * 20; i++) ServerTick();
    }

    [Benchmark]
    public uint ServerTick()
    {
        using (_rig.Server.World.MakeCurrent())
            foreach (var health in _healths) health.ResetHealth();
        _rig.Server.Step(Tick);
        return _rig.ServerTime.Tick;
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();
}
