/*
 * Fills one row of a match result from a PlayerMatchResult, which it keeps in Result. SetData
 * writes the texts, picks the row background and lets AddFriendRule set up the friend button;
 * UpdateLevel later changes the level alone. Awake has to run before SetData, because it records
 * the background colour that other players' rows are given.
 */
using System.Globalization;
using Code.ApiEntity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>One player's line of a match result: level, nickname, kills, deaths and assists; the local player's own line on its own background; add-friend for strangers.</summary>
public sealed class PlayerMatchResultItem : Component
{
    public Text? nicknameText;
    public Text? levelText;
    public TitleBadge? titleBadge;
    public Text? killCountText;
    public Text? deathCountText;
    public Text? assistCountText;
    public Image? background;
    public Button? addFriendButton;
    public Color selfBackGroundColor = new(0.35f, 0.3f, 0.1f, 0.9f);

    private Color _originalBackgroundColor;
    private AddFriendRule? _addFriend;

    public PlayerMatchResult? Result { get; private set; }

    /// <summary>True when this line is the logged-in player's.</summary>
    public bool IsOwnLine => Result != null && AddFriendRule.IsLocalPlayer(World, Result.playerId);

    protected override void Awake()
    {
        // Taken before SetData recolours the background, so a row reused for another player after
        // the local one gets its own colour back.
        if (background != null) _originalBackgroundColor = background.Color;
        addFriendButton?.OnClick.AddListener(() => AddFriend.OnClick());
    }

    public void SetData(PlayerMatchResult? playerMatchResult)
    {
        Result = playerMatchResult;
        if (playerMatchResult == null) return;
        // A missing level counts as 0, which LevelIfKnown turns into an empty text.
        ShowLevel(playerMatchResult.level ?? 0);
        if (nicknameText != null)
        {
            nicknameText.Value = MatchTextRules.Neutralize(playerMatchResult.nickname) ?? "";
            nicknameText.Color = MatchTextRules.NicknameColor(playerMatchResult.nicknameColor);
        }
        titleBadge?.SetData(playerMatchResult.equippedTitle);
        if (killCountText != null) killCountText.Value = playerMatchResult.killCount.ToString(CultureInfo.InvariantCulture);
        if (deathCountText != null) deathCountText.Value = playerMatchResult.deathCount.ToString(CultureInfo.InvariantCulture);
        if (assistCountText != null) assistCountText.Value = playerMatchResult.assistCount.ToString(CultureInfo.InvariantCulture);
        if (background != null) background.Color = IsOwnLine ? selfBackGroundColor : _originalBackgroundColor;
        AddFriend.Refresh(addFriendButton, playerMatchResult.playerId, playerMatchResult.username, playerMatchResult.nickname);
    }

    public void UpdateLevel(int level)
    {
        // Written into the very object passed to SetData, not a copy, so whoever else holds it
        // sees the new level.
        if (Result != null) Result.level = level;
        ShowLevel(level);
    }

    /// <summary>
    /// Created on first use and then kept, so the click handler and SetData work on the same rule
    /// object.
    /// </summary>
    private AddFriendRule AddFriend => _addFriend ??= new AddFriendRule(this);

    private void ShowLevel(int level)
    {
        if (levelText != null) (levelText.Value, levelText.Color) = (PlayerLevelFormat.LevelIfKnown(level), PlayerLevelFormat.LevelColor);
    }
}
