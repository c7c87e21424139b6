using System.Numerics;
using Code.Entity;
using QEX.Net;

namespace GameMode.Pipeline;

/// <summary>One run of a spawn pipeline: the player, where it spawns, and what the steps set.</summary>
public sealed class SpawnContext
{
    public SpawnContext(PlayerInfo playerInfo, Vector3 position, Quaternion rotation)
    {
        PlayerInfo = playerInfo;
        Position = position;
        Rotation = rotation;
    }

    public PlayerInfo PlayerInfo { get; }
    public Vector3 Position { get; }
    public Quaternion Rotation { get; }

    /// <summary>The character, set by the instantiating step.</summary>
    public NetworkObject? PlayerObject { get; set; }

    /// <summary>The character's side, set by the team step.</summary>
    public Team Team { get; set; } = Team.CounterTerrorists;

    /// <summary>Free slots for a mode's own steps.</summary>
    public Dictionary<string, object> Custom { get; } = new(StringComparer.Ordinal);

    /// <summary>The player's connection, or null for a bot.</summary>
    public NetworkConnection? Connection => PlayerInfo.CurrentConnection as NetworkConnection;

    /// <summary>A component the step needs on the character; its absence is a content error that stops the run.</summary>
    public T Require<T>() where T : class =>
        PlayerObject?.GetComponent<T>() ?? throw new InvalidOperationException(
            "The character " + (PlayerObject?.Name ?? "(none)") + " has no " + typeof(T).Name + ".");
}
