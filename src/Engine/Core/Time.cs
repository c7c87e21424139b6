/*
 * Forwards each property to the GameTime of EngineWorld.Current. The world is looked up on every
 * access and nothing is cached, so values follow whichever world is current, and setting TimeScale
 * or FixedDeltaTime changes that world's clock.
 */
namespace QEX.Engine;

/// <summary>The current world's clocks, for code that runs inside a frame.</summary>
public static class Time
{
    private static GameTime Clock => EngineWorld.Current.Time;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float TimeSinceStart => Clock.Time;
    public static double TimeAsDouble => Clock.TimeAsDouble;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float RealtimeSinceStartup => Clock.RealtimeSinceStartup;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static int FrameCount => Clock.FrameCount;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
}
