using System.Numerics;

namespace GameMode.Services;

/// <summary>Sounds played on every client.</summary>
public interface ISoundService
{
    /// <summary>The sound at that resource path, not positioned.</summary>
    void PlaySoundClientRpc(string soundPath);

    /// <summary>The sound channel's positional sound with that index, at the point.</summary>
    void PlaySoundPlayerClientRpc(int index, Vector2 position);
}
