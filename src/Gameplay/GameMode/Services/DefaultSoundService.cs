using System.Numerics;
using System.Runtime.CompilerServices;
using GameLogic;

namespace GameMode.Services;

/// <summary>Forwards to the match's sound channel; a positional sound plays at the point on the map plane.</summary>
public sealed class DefaultSoundService : ISoundService
{
    public void PlaySoundClientRpc(string soundPath) => Channel()?.PlaySoundClientRpc(soundPath);

    public void PlaySoundPlayerClientRpc(int index, Vector2 position) =>
        Channel()?.PlaySoundPlayerClientRpc(index, new Vector3(position, 0f));

    private static NetworkSoundPlayer? Channel([CallerMemberName] string call = "") => DefaultServices.Target(NetworkSoundPlayer.Instance, call);
}
