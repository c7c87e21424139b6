using Manager;

namespace Code.WebsocketApi;

/// <summary>The player's configuration kept by the backend; it comes back as the push "PlayerConfig".</summary>
public static class PlayerConfigApi
{
    public static void UpdatePlayerConfig(string? key, string? value, Action? completionCallback = null) =>
        Connection.Request("UpdatePlayerConfig", completionCallback, key, value);

    public static void RemovePlayerConfig(string? key, Action? completionCallback = null) =>
        Connection.Request("RemovePlayerConfig", completionCallback, key);

    private static WebSocketConnection Connection => BackendConnection.Current;
}
