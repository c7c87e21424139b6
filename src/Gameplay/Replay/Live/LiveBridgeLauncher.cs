using System.Globalization;
using Code.ApiEntity;
using Code.CommonUtil;
using QEX.Engine;

namespace Replay.Live;

/// <summary>
/// Starts the live bridge on a client that watches a match: only an observer serves it, and only when the
/// bridge port setting is set. The driver comes from the client assembly, found by name.
/// </summary>
public static class LiveBridgeLauncher
{
    /// <summary>The bridge's port (0 for any free one); unset, no bridge is served.</summary>
    public const string PortVariable = "QEX_REPLAY_BRIDGE_PORT";

    public const string DriverTypeName = "Replay.LiveBridgeDriver, QEX.HotUpdate.Client";

    /// <summary>The assignment lists the player among its observers, or the session was started as an observer.</summary>
    public static bool IsObserver(GameMatchInfo? assignment, long playerId, bool observerOption) =>
        observerOption || (assignment?.observers?.Exists(p => p != null && p.id == playerId) ?? false);

    /// <summary>The setting as a port; null when unset, or, after an error, when it is no port number.</summary>
    public static int? ReadPort(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535) return port;
        SDebug.LogError("[LiveBridge] " + PortVariable + " is not a port number: " + text);
        return null;
    }

    /// <summary>Adds the driver on an object of its own when the setting names a port; null when it does not or the driver is missing.</summary>
    public static ILiveBridgeDriver? AttachIfConfigured(EngineWorld world) =>
        ReadPort(Environment.GetEnvironmentVariable(PortVariable)) is { } port ? Attach(world, port) : null;

    public static ILiveBridgeDriver? Attach(EngineWorld world, int port)
    {
        if (Type.GetType(DriverTypeName) is not { } type || !typeof(Component).IsAssignableFrom(type))
        {
            SDebug.LogError("[LiveBridge] " + DriverTypeName + " is not loaded; the match is not served.");
            return null;
        }
        var host = new GameObject("LiveBridge", world);
        if (host.AddComponent(type) is not ILiveBridgeDriver driver)
        {
            SDebug.LogError("[LiveBridge] " + DriverTypeName + " is no live bridge driver.");
            EngineObject.Destroy(host);
            return null;
        }
        driver.RequestedPort = port;
        return driver;
    }
}
