namespace Replay.Live;

/// <summary>What the game needs of the client assembly's live bridge driver, which it finds by name.</summary>
public interface ILiveBridgeDriver
{
    /// <summary>The port the bridge asks for, set before the driver starts; 0 takes any free port.</summary>
    int RequestedPort { get; set; }

    /// <summary>The bridge's port while it serves, else 0.</summary>
    int Port { get; }
}
