using Code.ApiEntity;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>A player of the match just found: level and nickname in the player's colour.</summary>
public sealed class GameMatchedPlayerItem : Component
{
    public Text? nicknameText;

    public void SetData(PlayerMetaInfo? player)
    {
        if (nicknameText == null || player == null) return;
        nicknameText.Value = PlayerLevelFormat.NicknameIfKnown(player.nickname, player.level, 65, newLine: false);
        // A colour that does not parse keeps the element's own.
        if (Color.TryParseHtml(player.nicknameColor, out var color)) nicknameText.Color = color;
    }
}
