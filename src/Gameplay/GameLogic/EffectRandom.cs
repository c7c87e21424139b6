using QEX.Engine;

namespace GameLogic;

/// <summary>
/// The random numbers a world's game play draws: how fire spreads, how a smoke's open edge wavers, where
/// a shot's pellets scatter and how far dropped items fly. One per world, so a test can seed it and replay
/// the same match.
/// </summary>
public sealed class EffectRandom
{
    public EffectRandom(int? seed = null) => Random = seed is { } value ? new Random(value) : new Random();

    public Random Random { get; }

    /// <summary>The world's generator, added unseeded on first use.</summary>
    public static Random Of(EngineWorld world) => world.GetOrAddService(_ => new EffectRandom()).Random;

    /// <summary>Gives the world a seeded generator.</summary>
    public static void Seed(EngineWorld world, int seed) => world.SetService(new EffectRandom(seed));
}
