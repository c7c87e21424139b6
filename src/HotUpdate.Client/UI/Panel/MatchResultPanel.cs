using System.Globalization;
using Code.ApiEntity;
using Framework.UI;
using Manager;
using QEX.Engine;
using QEX.Engine.Audio;
using QEX.Engine.UI;
using UI.Lobby;

namespace UI.Panel;

/// <summary>
/// "MatchResult": the score, both teams' lines made from the result-line template (the player's own on its
/// own background, its level raised as the backend reports it), the coins the match earned and, while the
/// backend offers it, a rewarded video for double experience. Closing it forgets the result, so the lobby does
/// not open it again, and may show an interstitial.
/// </summary>
public sealed class MatchResultPanel : BasePanel, IMatchResultView
{
    public Text? scoreText;
    public Text? alphaNameText;
    public Text? betaNameText;
    public Transform? alphaLines;
    public Transform? betaLines;
    [System.Text.Json.Serialization.JsonConverter(typeof(Code.Resource.PrefabReference))] public Prefab? linePrefab;
    public Text? rewardText;
    public Transform? buttonList;
    public AudioClip? openSfx;

    public const string DoubleExpLabel = "看广告获得双倍经验";

    private readonly List<PlayerMatchResultItem> _lines = new();
    private MatchResult? _result;
    private SkinEconomyManager? _economy;
    private PlayerLevelManager? _levels;

    public AudioClip? OpenSfx => openSfx;

    public IReadOnlyList<PlayerMatchResultItem> Lines => _lines;

    protected override void Start()
    {
        _economy = SkinEconomyManager.InstanceIn(World);
        if (_economy != null) _economy.onMatchReward += ShowReward;
        _levels = PlayerLevelManager.InstanceIn(World);
        if (_levels != null) _levels.onLevelInfoUpdate += ShowOwnLevel;
    }

    protected override void OnDestroy()
    {
        if (_economy != null) _economy.onMatchReward -= ShowReward;
        if (_levels != null) _levels.onLevelInfoUpdate -= ShowOwnLevel;
    }

    public override void OnShow(object?[] args)
    {
        var result = args.Length > 0 ? args[0] as MatchResult : null;
        _result = result;
        if (scoreText != null)
            scoreText.Value = result == null ? "" : string.Format(CultureInfo.InvariantCulture, "{0} : {1}", result.teamAlphaWinCount ?? 0, result.teamBetaWinCount ?? 0);
        if (alphaNameText != null) alphaNameText.Value = GameLogic.MatchTextRules.Neutralize(result?.teamAlphaName) ?? "";
        if (betaNameText != null) betaNameText.Value = GameLogic.MatchTextRules.Neutralize(result?.teamBetaName) ?? "";
        LobbyRows.Clear(_lines);
        AddLines(alphaLines, result?.teamAlphaPlayerMatchResults);
        AddLines(betaLines, result?.teamBetaPlayerMatchResults);
        ShowReward(SkinEconomyManager.InstanceIn(World)?.LastMatchReward);
    }

    /// <summary>The coins of the match, or nothing before the backend has told them.</summary>
    public static string RewardText(MatchRewardInfo? reward) => reward == null ? "" :
        string.Format(CultureInfo.InvariantCulture, "获得箱币 {0}（基础 {1}，KD {2:0.00}）  共 {3}", reward.earnedCaseCoin, reward.baseCoin, reward.kdRatio, reward.totalCaseCoin);

    private void AddLines(Transform? parent, List<PlayerMatchResult>? players)
    {
        if (parent != null) LobbyRows.Add(_lines, linePrefab, parent, (players ?? []).Where(p => p != null), (line, player) => line.SetData(player));
    }

    /// <summary>The coins, and the double-experience video offered (and loaded ahead) while the reward allows it.</summary>
    private void ShowReward(MatchRewardInfo? reward)
    {
        if (rewardText != null) rewardText.Value = RewardText(reward);
        var ads = AdsManager.InstanceIn(World);
        var offer = reward is { doubleAdAvailable: true } && _result != null && ads != null;
        if (offer) ads!.PreloadDoubleExpAd(_result!.id);
        if (buttonList == null) return;
        var buttons = new List<(string, Action)>();
        if (offer) buttons.Add((DoubleExpLabel, WatchDoubleExp));
        buttons.Add(("关闭", Close));
        LobbyButtons.Fill(buttonList, buttons);
    }

    private void WatchDoubleExp()
    {
        if (_result != null) AdsManager.InstanceIn(World)?.PlayDoubleExpRewardVideoAd(_result.id);
    }

    private void ShowOwnLevel(PlayerLevelInfo info)
    {
        foreach (var line in _lines)
            if (line.IsOwnLine) line.UpdateLevel(info.level);
    }

    private void Close()
    {
        GameMatchManager.InstanceIn(World)?.ClearMatchResult();
        if (PanelManager.InstanceIn(World) is { } panels && panels.Core.IsPanelActive(this)) panels.HidePanel(this);
        AdsManager.InstanceIn(World)?.PlayInterstitialAd();
    }
}
