using QEX.Engine;

namespace QEX.Net;

/// <summary>
/// The fixed network tick of a world (32 ticks per second unless set otherwise). Each tick raises
/// <see cref="OnPreTick"/>, <see cref="OnTick"/>, runs one physics step, then raises <see cref="OnPostTick"/>.
/// </summary>
public sealed class TimeManager
{
    private const int MaxTicksPerFrame = 8;

    private readonly NetworkManager _manager;
    private readonly List<Rigidbody2D> _replayedBodies = new();
    private int _tickRate = 32;
    private double _accumulator;
    private bool _physicsOnTick = true;

    internal TimeManager(NetworkManager manager) => _manager = manager;

    public int TickRate
    {
        get => _tickRate;
        set
        {
            if (value is < 1 or > 1000) throw new ArgumentOutOfRangeException(nameof(value), "Tick rate must be 1 to 1000.");
            _tickRate = value;
        }
    }

    /// <summary>Seconds per tick.</summary>
    public double TickDelta => 1.0 / _tickRate;

    /// <summary>How far the clock has run towards the next tick, 0 (a tick just ran) to 1; drawing interpolates with it.</summary>
    public double TickFraction => Math.Clamp(_accumulator / TickDelta, 0.0, 1.0);

    /// <summary>The current tick: the server's count, which a client takes over when it is authenticated.</summary>
    public uint Tick { get; private set; }

    /// <summary>On a client, the server tick stamped on the last packet received.</summary>
    public uint LastPacketTick { get; internal set; }

    /// <summary>
    /// The one physics step per tick, between <see cref="OnTick"/> and <see cref="OnPostTick"/>, also run
    /// for each tick a prediction replays. Its second argument is null on a tick; in a replay it lists the
    /// objects being re-simulated, and only they may move. Unset, it simulates the world's 2D physics.
    /// </summary>
    public Action<float, IReadOnlyList<NetworkObject>?>? PhysicsStep { get; set; }

    /// <summary>
    /// While a side runs, the world's physics moves only on ticks (its fixed-step simulation is paused);
    /// false leaves the physics on the fixed step and makes the tick's physics step do nothing.
    /// </summary>
    public bool PhysicsOnTick
    {
        get => _physicsOnTick;
        set
        {
            _physicsOnTick = value;
            RefreshPhysicsMode();
        }
    }

    public event Action? OnPreTick;
    public event Action? OnTick;
    public event Action? OnPostTick;

    internal event Action? BeforeTick;
    internal event Action? AfterTick;

    public uint TimeToTicks(double seconds) => seconds <= 0 ? 0 : (uint)Math.Ceiling(seconds * _tickRate - 1e-6);
    public double TicksToTime(uint ticks) => ticks * TickDelta;

    internal void SetTick(uint tick) => Tick = tick;

    internal void Update(double deltaSeconds)
    {
        if (!_manager.IsServerStarted && !_manager.IsClientStarted)
        {
            _accumulator = 0;
            return;
        }
        _accumulator += deltaSeconds;
        var ticks = 0;
        while (_accumulator >= TickDelta - 1e-9)
        {
            _accumulator -= TickDelta;
            if (++ticks > MaxTicksPerFrame)
            {
                _accumulator = 0;
                break;
            }
            RunTick();
        }
    }

    private void RunTick()
    {
        Tick++;
        BeforeTick?.Invoke();
        OnPreTick?.Invoke();
        OnTick?.Invoke();
        StepPhysics();
        OnPostTick?.Invoke();
        AfterTick?.Invoke();
    }

    internal void StepPhysics(IReadOnlyList<NetworkObject>? replaying = null)
    {
        if (!_physicsOnTick) return;
        var dt = (float)TickDelta;
        if (PhysicsStep != null) PhysicsStep(dt, replaying);
        else if (replaying == null) _manager.World.Physics.Simulate(dt);
        else if (replaying.Count > 0) _manager.World.Physics.Simulate(dt, BodiesOf(replaying));
    }

    private List<Rigidbody2D> BodiesOf(IReadOnlyList<NetworkObject> objects)
    {
        _replayedBodies.Clear();
        foreach (var nob in objects) _replayedBodies.AddRange(nob.GetComponentsInChildren<Rigidbody2D>());
        return _replayedBodies;
    }

    /// <summary>Called when a side starts or stops: the tick owns the physics while the network runs.</summary>
    internal void RefreshPhysicsMode()
    {
        if (_manager.GameObject == null) return;
        var running = _manager.ServerManager.State != LocalConnectionState.Stopped || _manager.ClientManager.State != LocalConnectionState.Stopped;
        _manager.World.Physics.AutoSimulation = !(running && _physicsOnTick);
    }
}
