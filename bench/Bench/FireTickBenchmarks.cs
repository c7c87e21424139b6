using System.Numerics;
using BenchmarkDotNet.Attributes;
using Character;
using GameLogic;
using QEX.Engine;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// One tick of a dedicated server with ten shipped characters standing in a fully spread shipped incendiary
/// area (every patch has spread, 50 with the seeded draws; the root made to burn on so the area stays), each
/// character's burn tracking its patches, against the same ten characters with no fire. The characters' health is restored each tick so
/// they keep burning. Run with --filter '*FireTick*' --inProcess.
/// </summary>
[MemoryDiagnoser]
public class FireTickBenchmarks
{
    private const float Tick = 1f / 32f;
    private const int Characters = 10;

    private MatchRig _rig = null!;
    private readonly List<HealthStateManage> _healths = new();

    [Params(false, true)]
    public bool Burning { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        var fireTemplate = ShippedContent.Template("Assets/Gameplay/Prefabs/Fire.prefab");
        _rig = new MatchRig(new MatchRigOptions
        {
            Clients = 0,
            ShippedContent = true,
            Templates = [ShippedContent.Character, fireTemplate],
            SetUpServer = world => EffectRandom.Seed(world, 5),
        });
        _rig.OnServer(() =>
        {
            for (var i = 0; i < Characters; i++)
            {
                var (sin, cos) = MathF.SinCos(i * MathF.Tau / Characters);
                var at = new Vector2(cos, sin) * (i % 2 == 0 ? 0.5f : 1.3f);
                _healths.Add(_rig.Spawn(ShippedContent.Character, at).GetComponent<HealthStateManage>()!);
            }
        });
        if (Burning)
        {
            _rig.Spawn(fireTemplate, Vector2.Zero, beforeSpawn: o => o.GetComponent<Fire>()!.duration = 1e6f);
            _rig.StepUntil(() => Fires() is { Count: > 1 } fires && fires.All(f => f.HasSpread), what: "the area spread out", maxSteps: 4000);
        }
        for (var i = 0; i < 64; i++) _rig.Server.Step(Tick);
    }

    private List<Fire> Fires() => _rig.Server.Server.Objects.Values.Select(o => o.GetComponent<Fire>()).OfType<Fire>().ToList();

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
