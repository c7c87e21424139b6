/*
 * Follows the shipped HUD as the client's view is bound to a character, its own or a watched one,
 * and unbound again. The Hud fixture joins a rig with a server and a client, registers the
 * client's player in a server match session, and shows the panel in the client's world. Bind
 * spawns a character and tells the view binder whether the client controls it; the tests then
 * check which widgets are shown. Requests to switch the watched player travel from the HUD's fire
 * buttons to the server, where SwitchRecorder collects them.
 */
using Character;
using Code.Entity;
using Framework.UI;
using Code.ApiEntity;
using Manager;
using QEX.Engine;
using QEX.Gameplay.Tests.GameLogic;
using UI;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

/// <summary>The shipped HUD on the view rig's client, following the binding of its own character or a watched one.</summary>
public sealed class HudBindingTests
{
    /// <summary>
    /// Stands in for the game mode on the server and keeps the direction of each request in order,
    /// true for next and false for previous.
    /// </summary>
    private sealed class SwitchRecorder : IMatchGameMode
    {
        public List<bool> Switches { get; } = new();

        public Team GetTeam(PlayerInfo playerInfo) => Team.CounterTerrorists;

        public void MoveBind(PlayerInfo playerInfo, bool next) => Switches.Add(next);
    }

    private sealed class Hud : IDisposable
    {
        /// <summary>
        /// Rig and Switches are property initialisers, so they are ready before this body runs. The
        /// session must know the client's connection before a switch request can be traced to a
        /// player.
        /// </summary>
        public Hud()
        {
            Rig.Match.OnServer(() =>
            {
                var session = new GameObject("Match", Rig.Match.Server.World).AddComponent<ServerMatchManager>();
                session.GameMode = Switches;
                session.InitializeConnection(new PlayerInfo(new PlayerMetaInfo { id = 7, nickname = "p7" }, PlayerGroup.TeamAlpha), Rig.ClientConnection);
            });
            using (Rig.Client.World.MakeCurrent())
                Panel = (GamePlayPanel)new GameObject("PanelManager", Rig.Client.World).AddComponent<PanelManager>().ShowPanel("GamePlay")!;
            Rig.Match.Step(2);
        }

        public ViewRig Rig { get; } = new();
        public SwitchRecorder Switches { get; } = new();
        public GamePlayPanel Panel { get; }

        /// <summary>
        /// Returns once the panel has its target, so callers can check widgets straight away. Pass
        /// true for a character the client controls and false for one it only watches.
        /// </summary>
        public GameObject Bind(bool control)
        {
            var character = Rig.SpawnCharacter(System.Numerics.Vector2.Zero);
            Rig.Binder.BindPlayer(ViewRig.IdOf(character), control);
            Rig.Match.StepUntil(() => Panel.TargetPlayer != null, "the binding");
            return character;
        }

        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void The_own_character_shows_money_and_controls_from_the_first_update()
    {
        using var h = new Hud();
        // The amount is set before a character is bound, so the later "$0" shows that the panel
        // kept it until it had a player to show it for.
        h.Panel.SetMoney(0);
        var character = h.Bind(control: true);
        var hud = h.Panel;
        Assert.Equal(("$0", true), (hud.moneyText!.Value, hud.moneyText.GameObject.ActiveSelf));
        Assert.True(hud.screenStick!.GameObject.ActiveSelf && hud.equipMainWeaponButton!.GameObject.ActiveSelf && hud.walkButton!.GameObject.ActiveSelf);
        hud.SetMoney(800);
        Assert.Equal("$800", hud.moneyText.Value);

        var health = hud.GetComponentInChildren<HealthText>()!;
        Assert.Equal("100", health.healthBarText!.Value);
        var ammo = hud.GetComponentInChildren<AmmoText>()!;
        var gun = h.Rig.OnClient<GunFire>(character);
        h.Rig.Match.Step(1);
        // The ammo read-out is hidden through its alpha, not by deactivating its object, and
        // follows whether the gun is enabled.
        Assert.Equal(gun.Enabled ? 1f : 0f, ammo.GetComponent<QEX.Engine.UI.CanvasGroup>()!.Alpha);

        hud.OnCancelThrow(true);
        Assert.Equal((GamePlayPanel.CancelThrowColor, true), (hud.throwForceText!.Color, h.Rig.OnClient<NadeThrow>(character).ThrowCancelled));

        // Unbinding clears the target and hides the widgets, and the health and ammo texts go back
        // to "1" and "0/0" so that the old player's numbers don't linger.
        h.Rig.Binder.UnbindPlayer();
        h.Rig.Match.Step(2);
        Assert.Null(hud.TargetPlayer);
        Assert.False(hud.moneyText.GameObject.ActiveSelf || hud.screenStick.GameObject.ActiveSelf || health.GameObject.ActiveSelf || ammo.GameObject.ActiveSelf);
        Assert.Equal(("1", "0/0"), (health.healthBarText.Value, ammo.ammoBarText!.Value));
        // With no character bound the call leaves the colour as it was, instead of failing on the
        // missing target.
        hud.OnCancelThrow(false);
        Assert.Equal(GamePlayPanel.CancelThrowColor, hud.throwForceText.Color);
    }

    [Fact]
    public void The_arrow_turns_its_tip_towards_the_point_as_the_character_moves()
    {
        using var h = new Hud();
        var character = h.Bind(control: true);
        var hud = h.Panel;
        // The character stands at the origin, so the goal lies along positive x and the arrow's up
        // must be (-1, 0).
        hud.ArrowTo(new System.Numerics.Vector2(5f, 0f));
        h.Rig.Match.Step(2);
        // The arrow's picture points down, so its up faces away from the goal.
        Assert.Equal(-1f, hud.arrow!.Transform.Up.X, 3);
        h.Rig.Match.OnServer(() => character.Transform.Position2D = new System.Numerics.Vector2(5f, -5f));
        // The server's move reaches the client over several steps; the test waits for the client's
        // copy to be near y = -5. From (5, -5) the goal (5, 0) is straight above, so up then
        // points down.
        h.Rig.Match.StepUntil(() => h.Rig.OnClient<QEX.Net.NetworkObject>(character).Transform.Position2D.Y < -4.9f, "the move");
        h.Rig.Match.Step(1);
        Assert.Equal(-1f, hud.arrow.Transform.Up.Y, 3);
    }

    [Fact]
    public void Watching_another_player_hides_the_money_and_fire_buttons_ask_for_the_next_and_previous_player_once_per_press()
    {
        using var h = new Hud();
        h.Panel.SetMoney(800);
        h.Bind(control: false);
        var hud = h.Panel;
        Assert.False(hud.moneyText!.GameObject.ActiveSelf);
        Assert.True(hud.fireButton!.GameObject.ActiveSelf && hud.secondFireButton!.GameObject.ActiveSelf);
        Assert.False(hud.screenStick!.GameObject.ActiveSelf);

        // The button is held for ten steps to prove that a request follows the press and not the
        // time it is held.
        hud.fireButton.Active = true;
        h.Rig.Match.Step(10);
        hud.fireButton.Active = false;
        // Press and release happen with no step between them, so a short tap must count too.
        hud.secondFireButton.Active = true;
        hud.secondFireButton.Active = false;
        h.Rig.Match.StepUntil(() => h.Switches.Switches.Count == 2, "the view switches");
        // The extra steps give a surplus request time to arrive, which would break the exact list
        // below.
        h.Rig.Match.Step(4);
        Assert.Equal([true, false], h.Switches.Switches);
    }
}
