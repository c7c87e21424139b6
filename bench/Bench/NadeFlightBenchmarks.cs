using System.Numerics;
using BenchmarkDotNet.Attributes;
using GameLogic;
using QEX.Engine;
using QEX.Engine.Animation;
using QEX.Net;

namespace QEX.Bench;

/// <summary>
/// One grenade flight of the full 256 steps, built as the server and the throw preview build it, with real
/// circle casts and overlaps against the largest shipped map (Ancient): eight high throws from open spots
/// near the map's middle, one per compass point, each bouncing off what it meets. Figures are per flight;
/// the steps list and the query's slots are reused, so a flight allocates nothing once warm.
/// </summary>
[MemoryDiagnoser]
public class NadeFlightBenchmarks
{
    public const string MapName = "Ancient";
    private const int Throws = 8;

    private readonly NadeTrajectoryInput[] _throws = new NadeTrajectoryInput[Throws];
    private readonly List<NadeFlightStep> _steps = new(Nade.MaxFlightSteps + 1);
    private Physics2DNadeCollider _query = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The template names component types of these assemblies, which must be loaded to be found.
        GC.KeepAlive(new[] { typeof(NetworkObject).Assembly, typeof(MapSync).Assembly });
        var world = new EngineWorld("bench " + MapName);
        var location = Path.Combine(AppContext.BaseDirectory, "maps", MapName + ".prefab");
        ContentTemplate.Parse(File.ReadAllText(location), location).ToPrefab().Instantiate(Vector3.Zero, Quaternion.Identity, null, world);
        _query = new Physics2DNadeCollider(world.Physics);
        var starts = OpenSpots(world.Physics).Take(Throws).ToList();
        if (starts.Count < Throws) throw new InvalidOperationException("too few open spots on " + MapName);
        for (var i = 0; i < Throws; i++)
        {
            var angle = i * MathF.Tau / Throws;
            _throws[i] = new NadeTrajectoryInput
            {
                StartPosition = starts[i],
                Direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle)),
                SpeedCurve = AnimationCurve.Constant(0f, 20f, 6f),
                SpeedScale = 1.3f,
                HeightStart = 1f,
                InitialVerticalSpeed = 2.7f,
                Gravity = 1.5f,
                Duration = 20f,
                MinVelocity = 0.3f,
                TickDelta = 1f / 32f,
                MoveScale = 1f / 32f,
                Radius = 0.06f,
                HitFuseReduction = 0.2f,
                MaxSteps = Nade.MaxFlightSteps,
                SampleStride = 1,
            };
            NadeTrajectorySimulator.BuildPath(_throws[i], _query, _steps);
            if (_steps.Count != Nade.MaxFlightSteps + 1) throw new InvalidOperationException("a flight stopped short: " + _steps.Count);
        }
    }

    [Benchmark(OperationsPerInvoke = Throws)]
    public int BuildPath()
    {
        var bounces = 0;
        for (var i = 0; i < Throws; i++)
        {
            NadeTrajectorySimulator.BuildPath(_throws[i], _query, _steps);
            foreach (var step in _steps)
                if (step.HitWall) bounces++;
        }
        return bounces;
    }

    /// <summary>Points a unit apart, nearest the middle first, where nothing of any band stands within half a unit.</summary>
    private static IEnumerable<Vector2> OpenSpots(PhysicsScene2D physics)
    {
        var filter = ContactFilter2D.FromLayerMask(NadeHeightRules.MaskOf(NadeHeightBand.Low), useTriggers: false);
        var found = new Collider2D[1];
        for (var ring = 0; ring < 20; ring++)
        for (var x = -ring; x <= ring; x++)
        for (var y = -ring; y <= ring; y++)
        {
            if (Math.Max(Math.Abs(x), Math.Abs(y)) != ring) continue;
            var point = new Vector2(x * 3f, y * 3f);
            if (physics.OverlapCircle(point, 0.5f, filter, found) == 0) yield return point;
        }
    }
}
