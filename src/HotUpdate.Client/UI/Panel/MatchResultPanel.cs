using System.Globalization;
using System.Text;
using Code.ApiEntity;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.UI;

namespace UI.Panel;

/// <summary>
/// "MatchResult": the score and both teams' lines (nickname, level, kills, deaths, assists), the player's own
/// line marked; closing it forgets the result, so the lobby does not open it again.
/// </summary>
public sealed class MatchResultPanel : BasePanel, IMatchResultView
{
    public const string OwnMark = "[我] ";

    public Text? scoreText;
    public Text? linesText;
    public Transform? buttonList;
    public AudioClip? openSfx;

    public AudioClip? OpenSfx => openSfx;

    public override void OnShow(object?[] args)
    {
        var result = args.Length > 0 ? args[0] as MatchResult : null;
        var own = UserInfoManager.InstanceIn(World)?.PlayerMetaInfo?.id ?? 0;
        if (scoreText != null)
            scoreText.Value = result == null ? "" : string.Format(CultureInfo.InvariantCulture, "{0}  {1} : {2}  {3}", result.teamAlphaName, result.teamAlphaWinCount ?? 0,
                result.teamBetaWinCount ?? 0, result.teamBetaName);
        if (linesText != null) linesText.Value = result == null ? "" : Lines(result, own);
        if (buttonList != null) LobbyButtons.Fill(buttonList, [("关闭", Close)]);
    }

    /// <summary>Each team's lines as plain text; the player's own line starts with <see cref="OwnMark"/>.</summary>
    public static string Lines(MatchResult result, long ownId)
    {
        var lines = new StringBuilder();
        void Team(string? name, List<PlayerMatchResult>? players)
        {
            lines.Append(name ?? "").Append('\n');
            foreach (var player in players ?? [])
            {
                if (player == null) continue;
                lines.Append(ownId != 0 && player.playerId == ownId ? OwnMark : "").Append(player.nickname ?? "")
                    .Append(string.Format(CultureInfo.InvariantCulture, "  Lv.{0}  {1}/{2}/{3}\n", player.GetDisplayLevel(), player.killCount, player.deathCount, player.assistCount));
            }
        }
        Team(result.teamAlphaName, result.teamAlphaPlayerMatchResults);
        Team(result.teamBetaName, result.teamBetaPlayerMatchResults);
        return lines.ToString();
    }

    private void Close()
    {
        GameMatchManager.InstanceIn(World)?.ClearMatchResult();
        if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
    }
}
