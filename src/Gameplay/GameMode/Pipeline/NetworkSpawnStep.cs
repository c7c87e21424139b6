using QEX.Engine;
using QEX.Net;

namespace GameMode.Pipeline;

/// <summary>Spawns the character on the network, owned by the player's connection (a bot's by nobody).</summary>
public sealed class NetworkSpawnStep : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        var server = NetworkManager.Of(EngineWorld.Current)?.ServerManager ?? throw new InvalidOperationException("No server runs in this world.");
        var character = ctx.PlayerObject ?? throw new InvalidOperationException("No character to spawn.");
        server.Spawn(character, ctx.Connection);
        if (!character.IsServerSpawned) throw new InvalidOperationException("The character " + character.Name + " did not spawn.");
    }
}
