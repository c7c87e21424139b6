using GameLogic;
using QEX.Engine;
using Replay;

namespace GameMode.Pipeline;

/// <summary>The sound channel's positional sound of that index at the character, on every client and in the replay.</summary>
public sealed class SpawnSoundStep(int index) : ISpawnStep
{
    public void Execute(SpawnContext ctx)
    {
        var position = ctx.PlayerObject?.Transform.Position ?? ctx.Position;
        NetworkSoundPlayer.InstanceIn(EngineWorld.Current)?.PlaySoundPlayerClientRpc(index, position);
        ReplayRecorder.TryRecordSoundPlayerIndex(index, position);
    }
}
