using System.Globalization;
using System.Numerics;
using Character;
using Code.CommonUtil;
using Code.Entity;
using QEX.Engine;

namespace GameMode.Pipeline;

/// <summary>
/// How a mode spawns a character: spawn steps in order, and despawn steps that run when the character is
/// despawned for any reason other than a round clean-up. Built once per mode, executed for every spawn.
/// </summary>
public sealed class SpawnPipeline
{
    private readonly List<ISpawnStep> _steps = new();
    private readonly List<ISpawnStep> _despawnSteps = new();

    public SpawnPipeline AddStep(ISpawnStep step)
    {
        _steps.Add(step ?? throw new ArgumentNullException(nameof(step)));
        return this;
    }

    public SpawnPipeline AddDespawnStep(ISpawnStep step)
    {
        _despawnSteps.Add(step ?? throw new ArgumentNullException(nameof(step)));
        return this;
    }

    /// <summary>
    /// Runs every spawn step; a step that fails is logged with its name and the player, and the run stops
    /// there. When the character stands and there are despawn steps, they are hooked to its despawn.
    /// </summary>
    public SpawnContext Execute(PlayerInfo playerInfo, Vector3 position, Quaternion rotation)
    {
        var ctx = new SpawnContext(playerInfo, position, rotation);
        if (!Run(_steps, ctx, "spawn")) return ctx;
        if (ctx.PlayerObject is not { } character || !EngineObject.Alive(character) || _despawnSteps.Count == 0) return ctx;
        if (character.GetComponent<HealthStateManage>() is not { } health) return ctx;
        health.onDespawn += cleaning =>
        {
            if (cleaning) return;
            var despawn = new SpawnContext(playerInfo, Vector3.Zero, Quaternion.Identity) { PlayerObject = character, Team = ctx.Team };
            Run(_despawnSteps, despawn, "despawn");
        };
        return ctx;
    }

    private static bool Run(List<ISpawnStep> steps, SpawnContext ctx, string kind)
    {
        foreach (var step in steps)
        {
            try
            {
                step.Execute(ctx);
            }
            catch (Exception e)
            {
                SDebug.LogError(string.Format(CultureInfo.InvariantCulture, "[SpawnPipeline] {0} step {1} failed for player {2} ({3}): {4}",
                    kind, step.GetType().Name, ctx.PlayerInfo.id, ctx.PlayerInfo.nickname, e.Message));
                return false;
            }
        }
        return true;
    }
}
