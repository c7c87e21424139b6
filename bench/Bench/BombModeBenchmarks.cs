using System.Reflection;
using BenchmarkDotNet.Attributes;
using Character;
using GameMode.Config;
using QEX.Engine;
using QEX.TestSupport;

namespace QEX.Bench;

/// <summary>
/// The bomb mode as it runs, made by the factory from the shipped content with the rules assembly loaded
/// from the built server package: partner-bot seats, five a side, on Inferno_Partner, in a live round
/// (nobody moves). <c>ServerTick</c> is a whole server tick with the ten characters; <c>ModeTick</c> the
/// mode's own work on a tick (its clock, the phase and round-time checks, the timer); <c>SurvivorCheck</c>
/// the count and winner check a death runs; <c>RoundStart</c> a round's start (the clean-up, ten spawns
/// through the pipeline with their loadouts, the bomb, the shops) followed by the frame that removes the
/// round before it. The tick budget is 31.25 ms. Run with --filter '*BombMode*' --inProcess.
/// </summary>
[MemoryDiagnoser]
public class BombModeBenchmarks
{
    private const float Tick = 1f / 32f;
    private const int Ticks = 1024;

    private ModeMatch _match = null!;
    private Action _modeTick = null!;
    private Action _survivorCheck = null!;
    private Action _roundStart = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.WriteToConsole = false;
        _match = new ModeMatch("PartnerBot", "Inferno_Partner", rig: new MatchRigOptions { Clients = 0 }, configure: mode =>
        {
            var config = (PartnerBotModeConfig)mode.GetType().GetField("partnerConfig")!.GetValue(mode)!;
            (config.teammateBotCount, config.enemyBotCount) = (5, 5);
            // A round that never times out, however many ticks the runs add to the mode's clock.
            (config.waitingForStartDuration, config.freezeDuration, config.roundDuration) = (0f, 1, int.MaxValue);
        });
        var rig = _match.Rig;
        rig.StepUntil(() => rig.OnServer(() => _match.Mode.PlayerObjectDictionary.Count == 10
            && _match.Mode.PlayerObjectDictionary.Values.All(c => !c.GetComponent<MovementControl>()!.FreezingMove.Value)), what: "a live round");
        var blasting = _match.Mode.GetType().BaseType!;
        Delegate Private(string name) => Delegate.CreateDelegate(typeof(Action), _match.Mode, blasting.GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance)!);
        _modeTick = (Action)Private("OnTick");
        _survivorCheck = (Action)Private("CheckSurvivors");
        _roundStart = (Action)Private("StartRound");
        // The mode's work runs in its own world, as it does on the server's tick.
        rig.Server.World.MakeCurrent();
    }

    [Benchmark]
    public void ServerTick() => _match.Rig.Server.Step(Tick);

    /// <summary>Per tick.</summary>
    [Benchmark(OperationsPerInvoke = Ticks)]
    public void ModeTick()
    {
        for (var i = 0; i < Ticks; i++) _modeTick();
    }

    [Benchmark]
    public void SurvivorCheck() => _survivorCheck();

    [Benchmark]
    public void RoundStart()
    {
        _roundStart();
        _match.Rig.Server.Step(0f);
    }

    [GlobalCleanup]
    public void Cleanup() => _match.Dispose();
}
