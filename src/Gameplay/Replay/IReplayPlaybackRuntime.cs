namespace Replay;

/// <summary>A replay playback that the rest of the client can ask about and stop.</summary>
public interface IReplayPlaybackRuntime
{
    bool IsActive { get; }

    void Stop();
}
