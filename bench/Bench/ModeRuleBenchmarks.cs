using BenchmarkDotNet.Attributes;
using Code.Entity;
using GameMode.Core;

namespace QEX.Bench;

/// <summary>
/// The rule work a bomb mode does on each server tick of a round with ten characters: the round clock, each
/// character's side, the survival count and winner check, the match-over and pistol-round checks, and
/// money (one reward with its clamp per tick, more than a round ever pays). Figures are per tick; the tick
/// budget is 31.25 ms. It must not allocate.
/// </summary>
[MemoryDiagnoser]
public class ModeRuleBenchmarks
{
    private const int Ticks = 1024;
    private const int Players = 10;
    private const float TickSeconds = 1f / 32f;

    private readonly PlayerGroup[] _groups = new PlayerGroup[Players];
    private readonly bool[] _alive = new bool[Players];
    private readonly EconomyWallet[] _wallets = new EconomyWallet[Players];
    private readonly EconomySettings _settings = new();
    private float _roundClock;
    private int _shownSeconds;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < Players; i++)
        {
            _groups[i] = i % 2 == 0 ? PlayerGroup.TeamAlpha : PlayerGroup.TeamBeta;
            _alive[i] = true;
            _wallets[i] = new EconomyWallet(_settings);
        }
    }

    [Benchmark(OperationsPerInvoke = Ticks)]
    public int RoundTick()
    {
        var decided = 0;
        for (var tick = 0; tick < Ticks; tick++)
        {
            _roundClock -= TickSeconds;
            if (_roundClock <= 0f) _roundClock = 115f;
            var seconds = (int)MathF.Ceiling(_roundClock);
            if (seconds != _shownSeconds) _shownSeconds = seconds;

            var round = 1 + tick % 24;
            int ct = 0, t = 0;
            for (var i = 0; i < Players; i++)
            {
                _alive[i] = (tick + i) % 97 != 0;
                if (!_alive[i]) continue;
                if (BlastingTeamLogic.GetTeam(_groups[i], round, 13, true) == Team.CounterTerrorists) ct++;
                else t++;
            }
            if (BlastingTeamLogic.ResolveSurvivalWinner(ct, t, tick % 3 == 0) != Team.None) decided++;
            if (BlastingTeamLogic.IsMatchOver(tick % 14, 12, 13)) decided++;
            var pistol = BlastingTeamLogic.IsPistolRound(round, 13);
            var wallet = _wallets[tick % Players];
            wallet.Add(EconomyRules.GetLossBonus(tick % 6, pistol, _settings));
            if (wallet.Money >= _settings.maxMoney) wallet.Reset();
        }
        return decided + _shownSeconds;
    }
}
