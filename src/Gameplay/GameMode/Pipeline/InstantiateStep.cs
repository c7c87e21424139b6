/*
 * Creates the character in the current world and publishes it in ctx.PlayerObject, which Require
 * reads, so steps that need a component must run after this one.
 */
using Code.Entity;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Pipeline;

/// <summary>Makes the character from the template at the spawn pose and keeps it under the player.</summary>
public sealed class InstantiateStep(Prefab template, Dictionary<PlayerInfo, NetworkObject> playerObjects) : ISpawnStep
{
    private readonly Prefab _template = template ?? throw new ArgumentNullException(nameof(template));
    private readonly Dictionary<PlayerInfo, NetworkObject> _playerObjects = playerObjects ?? throw new ArgumentNullException(nameof(playerObjects));

    public void Execute(SpawnContext ctx)
    {
        var character = _template.Instantiate(ctx.Position, ctx.Rotation, null, EngineWorld.Current);
        var networkObject = character.GetComponent<NetworkObject>();
        if (networkObject == null)
        {
            // Without this the throw would leave an untracked character standing in the world.
            EngineObject.DestroyImmediate(character);
            throw new InvalidOperationException("The character template " + _template.Name + " has no NetworkObject.");
        }
        ctx.PlayerObject = networkObject;
        // The indexer replaces an earlier entry instead of throwing, so a player can spawn
        // repeatedly with the same dictionary.
        _playerObjects[ctx.PlayerInfo] = networkObject;
    }
}
