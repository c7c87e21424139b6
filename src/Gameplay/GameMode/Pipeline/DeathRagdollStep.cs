using Character;
using Code.Entity;
using QEX.Engine;
using QEX.Net;

namespace GameMode.Pipeline;

/// <summary>
/// At the character's death it is despawned and, when both bodies are set, the side's body lies where it
/// fell, pushed along the killing hit. A bot's body has no owner.
/// </summary>
public sealed class DeathRagdollStep(Prefab? ctBody, Prefab? tBody) : ISpawnStep
{
    /// <summary>Force per unit of the hurt direction given to the body.</summary>
    public const float PushForce = 8000f;

    public void Execute(SpawnContext ctx)
    {
        var character = ctx.PlayerObject ?? throw new InvalidOperationException("No character.");
        ctx.Require<HealthStateManage>().onDead += deadInfo =>
        {
            var world = character.World;
            var server = NetworkManager.Of(world)?.ServerManager;
            var (position, rotation) = (character.Transform.Position, character.Transform.Rotation);
            server?.Despawn(character);
            if (ctBody == null || tBody == null || server == null) return;
            var template = ctx.Team == Team.CounterTerrorists ? ctBody : tBody;
            var body = template.Instantiate(position, rotation, null, world);
            server.Spawn(body, ctx.Connection);
            body.GetComponent<Rigidbody2D>()?.AddForce(PushForce * deadInfo.HurtDirection);
        };
    }
}
