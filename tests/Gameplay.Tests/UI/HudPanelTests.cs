/*
 * Exercises the shipped HUD panel in a world with no network, by calling the methods and invoking
 * the buttons that would drive it in a match. ShownHud opens the panel and runs one step, and the
 * tests then read texts, colours, active flags and child order from the widgets. Time passes only
 * through PanelWorld.Step, with 60 steps to the second, so the timed rules are checked by counting
 * steps. Refused input is recognised by a line in the world's captured log.
 */
using Code.Entity;
using GameLogic;
using QEX.Engine;
using QEX.Engine.UI;
using QEX.Gameplay.Tests.Framework.UI;
using UI;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

/// <summary>The shipped HUD template, driven as the match channel drives it.</summary>
public sealed class HudPanelTests
{
    /// <summary>
    /// The single step lets the freshly shown widgets run their first update before a test reads
    /// them.
    /// </summary>
    private static GamePlayPanel ShownHud(PanelWorld w)
    {
        var hud = (GamePlayPanel)w.Panels.ShowPanel("GamePlay")!;
        w.Step();
        return hud;
    }

    /// <summary>
    /// The defaults describe a living player with money and no armour, so a test names just the
    /// values it is about.
    /// </summary>
    private static ScorePanelItemInfo Row(long id, string name, bool alive = true, int money = 800, int armor = 0) =>
        new() { PlayerId = id, Nickname = name, Alive = alive, Money = money, Armor = armor };

    [Fact]
    public void The_template_sets_every_widget_the_hud_needs()
    {
        using var w = new PanelWorld();
        var hud = ShownHud(w);
        // A reference left unset in the template fails here, not later as a missing widget during
        // play.
        var required = new object?[]
        {
            hud.chatUI, hud.killFeedUI, hud.scoreInfoPanel, hud.serverHint, hud.serverHintStay, hud.serverTimer, hud.arrow, hud.crossHair, hud.mapMarkPanel,
            hud.miniMap, hud.weaponSelectPanelButton, hud.moneyText, hud.armorText, hud.throwForceText, hud.armorIcon, hud.armorKevlarSprite, hud.armorHelmetSprite,
            hud.defuseKitIcon, hud.postureIcon, hud.flashGhostImage, hud.hurtHintPrefab, hud.nadeList, hud.defuseProgressBar, hud.plantProgressBar,
            hud.screenStick, hud.fixedStick, hud.fireButton, hud.secondFireButton, hud.walkButton, hud.defuseButton, hud.micSwitchButton, hud.speakerSwitchButton,
            hud.markPointButton, hud.lookAtButton, hud.reloadButton, hud.dropButton, hud.equipMainWeaponButton, hud.equipSecondWeaponButton,
            hud.equipColdWeaponButton, hud.equipBombButton, hud.slideInputArea, hud.fireButtonSlideInputArea, hud.secondFireButtonSlideInputArea,
            hud.shiftFireButtonSlideInputArea,
        };
        Assert.All(required, Assert.NotNull);
        Assert.NotEmpty(hud.cancelThrowAreas);
        Assert.NotNull(hud.killFeedUI!.killInfoPrefab);
        Assert.NotNull(hud.scoreInfoPanel!.scorePanelItemPrefab);
        // Inactive children are included, so the mini map is found even when it starts hidden.
        Assert.Equal(3, hud.miniMap!.GetComponentInChildren<MiniMap>(includeInactive: true)!.entityIcons.Count(i => i.entityPointPrefab != null));
        Assert.True(hud.crossHair!.Enabled);
        Assert.False(hud.WeaponSelectPanelButtonShown);
    }

    [Fact]
    public void Channel_news_lands_in_the_timer_hints_kill_feed_and_chat()
    {
        using var w = new PanelWorld();
        var hud = ShownHud(w);
        // 75 seconds are 1 minute and 15 seconds, shown with both parts padded to two digits.
        hud.ServerTimer(75);
        Assert.Equal(("01:15", true), (hud.serverTimer!.Value, hud.serverTimer.GameObject.ActiveSelf));
        hud.HideServerTimer();
        Assert.False(hud.serverTimer.GameObject.ActiveSelf);
        hud.ServerHint("炸弹已安放");
        Assert.Equal("炸弹已安放", hud.serverHint!.Value);

        // The killer's name contains markup on purpose: it must appear literally, which is why
        // rich text has to be off for that label.
        hud.NewKillInfo(new KillFeedLine("<b>p0</b>", Color.Red, "p1", Color.Blue, "ak47", true, false, true, null, default, false, false, false, null, default), null);
        hud.ServerMessage("回合开始", Color.Green);
        // Kills and server messages share one container, so the order of its children is the order
        // of arrival.
        var lines = hud.killFeedUI!.killInfos!.Children.ToList();
        Assert.Equal(2, lines.Count);
        var kill = lines[0].GameObject.GetComponent<KillInfo>()!;
        Assert.Equal(("<b>p0</b>", false, true), (kill.killerText!.Value, kill.killerText.RichText, kill.border!.ActiveSelf));
        Assert.Equal("回合开始", lines[1].GameObject.GetComponent<ServerMessage>()!.messageText!.Value);

        // An empty colour falls back to white, and the tag typed by the player must survive as
        // plain text.
        hud.NewGameMessage("Pm", "", "<size=99>hi");
        var chat = Assert.Single(hud.chatUI!.MessageItems);
        // The noparse tags that shield the player's text are stripped before comparing, so the
        // assertion doesn't depend on where they are placed.
        Assert.Equal("<color=#ffffff>Pm</color>: <size=99>hi", chat.GetComponentInChildren<Text>()!.Value.Replace("<noparse>", "", StringComparison.Ordinal).Replace("</noparse>", "", StringComparison.Ordinal));

        // Hiding the panel also clears the chat, so old lines don't return when it is shown again.
        w.Panels.HidePanel(hud);
        Assert.Empty(hud.chatUI.MessageItems);
    }

    [Fact]
    public void The_scoreboard_keeps_alpha_rows_above_the_beta_title_and_hides_an_empty_team()
    {
        using var w = new PanelWorld();
        var hud = ShownHud(w);
        var board = hud.scoreInfoPanel!;
        var info = new ScorePanelInfo { teamAlphaName = "Alpha", teamBetaName = "Beta" };
        info.TeamAlphaInfos.AddRange([Row(1, "a1"), Row(2, "a2"), Row(3, "a3")]);
        info.TeamBetaInfos.AddRange([Row(4, "b1"), Row(5, "b2")]);
        hud.UpdateScoreInfoPanel(info);
        // The new alpha row is added when beta rows already exist, so it has to be inserted before
        // the beta title and not appended at the end.
        hud.AddScoreInfoItem(Row(6, "a4"), PlayerGroup.TeamAlpha);
        // Inactive children are skipped. A row is named by its nickname and any other child by its
        // object name, which puts titles and players into one comparable list.
        var order = board.Transform.Children.Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<ScoreInfoItem>()?.nicknameText?.Value ?? c.GameObject.Name).ToList();
        Assert.Equal(["AlphaTitle", "a1", "a2", "a3", "a4", "BetaTitle", "b1", "b2"], order);

        // The same player id updates the existing row, so the team still has four. A dead player's
        // armour icon stays hidden despite armour of 100, and money of -1 hides the amount.
        hud.AddScoreInfoItem(Row(6, "a4", alive: false, money: -1, armor: 100), PlayerGroup.TeamAlpha);
        Assert.Equal(4, board.TeamAlphaItems.Count);
        var dead = board.ItemOf(6)!;
        Assert.Equal((true, true, false, false), (dead.deadIcon!.GameObject.ActiveSelf, dead.mask!.GameObject.ActiveSelf, dead.armorIcon!.GameObject.ActiveSelf,
            dead.moneyText!.GameObject.ActiveSelf));

        // The second update replaces the whole board: the beta rows are gone and, with nobody in
        // that team, its title is hidden too.
        var alphaOnly = new ScorePanelInfo { teamAlphaName = "Alpha", teamBetaName = "Beta" };
        alphaOnly.TeamAlphaInfos.Add(Row(1, "a1"));
        hud.UpdateScoreInfoPanel(alphaOnly);
        Assert.Equal((true, false), (board.teamAlphaTitle!.ActiveSelf, board.teamBetaTitle!.ActiveSelf));
        // Removing an unknown id is harmless and leaves a log line.
        hud.RemoveScoreInfoItem(99);
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("ScoreInfoPanel.RemoveItem: player 99 not found, skip.", StringComparison.Ordinal));
    }

    [Fact]
    public void Kill_icons_stand_after_the_weapon_and_assisters_after_the_killer()
    {
        using var w = new PanelWorld();
        var line = BuiltInResources.Load<Prefab>("Panels/Hud/KillInfo")!.Instantiate(null).GetComponent<KillInfo>()!;
        line.SetInfo("k", Color.White, "v", Color.White, null, false, true, hitWeakness: true, "flash", Color.White, blindKill: false, killThroughSmoke: true,
            noScope: false, "helper", Color.White);
        // Gives each child a readable name. Text comes first, then the icon's sprite compared by
        // reference with the sprites on the line, and last the object's own name, which is how
        // "Border" and "Weapon" appear.
        string Name(Transform t) =>
            t.GameObject.GetComponent<Text>()?.Value ?? (t.GameObject.GetComponent<Image>()?.Sprite is { } s && ReferenceEquals(s, line.killThroughSmokeIcon) ? "smoke"
                : ReferenceEquals(t.GameObject.GetComponent<Image>()?.Sprite, line.hitWeaknessIcon) ? "headshot"
                : ReferenceEquals(t.GameObject.GetComponent<Image>()?.Sprite, line.plusIcon) ? "plus"
                : ReferenceEquals(t.GameObject.GetComponent<Image>()?.Sprite, line.flashbangAssistIcon) ? "flash-icon" : t.GameObject.Name);
        // From left to right: killer, plus sign and assister, flash icon and flash assister,
        // weapon, then the smoke and headshot icons before the victim. The icons for a blind kill
        // and for no scope are absent because their flags are false.
        Assert.Equal(["Border", "k", "plus", "helper", "flash-icon", "flash", "Weapon", "smoke", "headshot", "v"], line.Transform.Children.Select(Name));
        Assert.Equal(line.ownKilledBackgroundColor, line.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_chat_list_hides_ten_seconds_after_a_line_only_while_the_input_is_closed()
    {
        using var w = new PanelWorld();
        var chat = ShownHud(w).chatUI!;
        var list = chat.messageItemParent!.GameObject;
        // Opens the input; the same button closes it again further down.
        chat.OnMessageButton();
        chat.NewGameMessage("p", "#f00", "hello");
        // Eleven seconds pass, more than the ten after which the list would hide, yet the open
        // input keeps it visible.
        for (var i = 0; i < 11 * 60; i++) w.Step();
        Assert.True(list.ActiveSelf);
        chat.OnMessageButton();
        Assert.False(chat.InputVisible);
        // The ten seconds count from closing the input, not from the line's arrival: after 9
        // seconds the list is still there, and after 11 it is gone.
        for (var i = 0; i < 9 * 60; i++) w.Step();
        Assert.True(list.ActiveSelf);
        for (var i = 0; i < 2 * 60; i++) w.Step();
        Assert.False(list.ActiveSelf);
    }

    [Fact]
    public void A_fourth_quick_chat_within_five_seconds_locks_the_buttons_for_twenty()
    {
        using var w = new PanelWorld();
        QuickChatData.EnsureDefaults();
        var chat = ShownHud(w).chatUI!;
        for (var sent = 0; sent < 4; sent++)
        {
            // A successful quick chat closes the input, so it has to be opened again for each
            // round.
            chat.OnMessageButton();
            Assert.Equal(4, chat.QuickChatButtons.Count);
            chat.QuickChatButtons[0].OnClick.Invoke();
            w.Step();
        }
        // The fourth send is refused, so the input stays open and its buttons are disabled.
        Assert.True(chat.InputVisible);
        Assert.All(chat.QuickChatButtons, b => Assert.False(b.Interactable));
        // Twenty seconds of steps plus five more, so that rounding in the summed step times can't
        // leave the lock just short of its end.
        for (var i = 0; i < 20 * 60 + 5; i++) w.Step();
        Assert.All(chat.QuickChatButtons, b => Assert.True(b.Interactable));
    }

    [Fact]
    public void A_progress_bar_without_a_maximum_keeps_its_bar_but_updates_its_text()
    {
        using var w = new PanelWorld();
        var bar = ShownHud(w).plantProgressBar!;
        bar.GameObject.SetActive(true);
        w.Step();
        var before = bar.valueBar!.RectTransform.Size;
        // With a maximum of 0 a fraction can't be formed, so the bar keeps its width. The text is
        // maximum minus value, here 0 - 2.25, shown as "-2.2".
        bar.SetMaxValue(0f);
        bar.SetValue(2.25f);
        Assert.Equal((before, "-2.2"), (bar.valueBar.RectTransform.Size, bar.valueText!.Value));
        bar.SetMaxValue(4f);
        bar.SetValue(1f);
        // The bar shows the elapsed share, 1 of 4 and so a quarter of the background, while the
        // text shows the remaining 3.0.
        Assert.Equal((bar.background!.RectTransform.Size.X / 4f, "3.0"), (bar.valueBar.RectTransform.Size.X, bar.valueText.Value));
    }

    [Fact]
    public void The_arrow_takes_a_point_and_hides_again_but_refuses_one_that_is_no_number()
    {
        using var w = new PanelWorld();
        var hud = ShownHud(w);
        hud.ArrowTo(new System.Numerics.Vector2(3f, 4f));
        Assert.Equal((new System.Numerics.Vector2(3f, 4f), true), (hud.ArrowTarget!.Value, hud.arrow!.GameObject.ActiveSelf));
        // Hiding clears the earlier target, so the null below shows that the NaN point was not
        // stored.
        hud.ArrowHide();
        hud.ArrowTo(new System.Numerics.Vector2(float.NaN, 1f));
        Assert.Equal(((System.Numerics.Vector2?)null, false), (hud.ArrowTarget, hud.arrow.GameObject.ActiveSelf));
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("ArrowTo ignores a point that is not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mark_button_refuses_the_map_marks_until_the_interval_has_passed()
    {
        using var w = new PanelWorld();
        var hud = ShownHud(w);
        // The 90 steps are 1.5 seconds, enough for the marking interval to run out and the button
        // to take its available colour.
        for (var i = 0; i < 90; i++) w.Step();
        Assert.True(hud.CanMark);
        Assert.Equal(hud.markPointButtonAvailableColor, hud.markPointButton!.GetComponent<Image>()!.Color);
        Assert.False(hud.mapMarkPanel!.GameObject.ActiveSelf);
        hud.markPointButton.OnClick.Invoke();
        // This world has no map sync object, so the press ends in a log message and not in an
        // exception.
        Assert.Contains(w.Log.Lines, l => l.Text.Contains("MapSync.Instance is null.", StringComparison.Ordinal));
    }
}
