using QEX.Engine;

namespace GameMode.Services;

/// <summary>
/// The four services a mode reaches the match through. Each can be replaced by assigning it; <see cref="Reset"/>
/// puts the defaults back. The slots are the current world's, so peers and tests in one process never share them.
/// </summary>
public static class GameServices
{
    public static IMatchService Match
    {
        get => Slots.Match;
        set => Slots.Match = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static IUIService UI
    {
        get => Slots.UI;
        set => Slots.UI = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static ISoundService Sound
    {
        get => Slots.Sound;
        set => Slots.Sound = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static INetworkService Network
    {
        get => Slots.Network;
        set => Slots.Network = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Installs four new default services, as at first use.</summary>
    public static void Reset() => Slots.Reset();

    private static ServiceSlots Slots => EngineWorld.Current.GetOrAddService(_ => new ServiceSlots());

    private sealed class ServiceSlots
    {
        public ServiceSlots() => Reset();

        public IMatchService Match { get; set; } = null!;
        public IUIService UI { get; set; } = null!;
        public ISoundService Sound { get; set; } = null!;
        public INetworkService Network { get; set; } = null!;

        public void Reset()
        {
            Match = new DefaultMatchService();
            UI = new DefaultUIService();
            Sound = new DefaultSoundService();
            Network = new DefaultNetworkService();
        }
    }
}
