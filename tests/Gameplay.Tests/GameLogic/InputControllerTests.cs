/*
 * Checks how keyboard, mouse and gyroscope input on a client reaches the cursor lock, the HUD, the
 * controlled character and the server's view switching, and pins the table of input actions. Apart
 * from the table test, each test builds a Desk, which adds the devices, the panels and the
 * controller to a ViewRig and gives the server a session whose game mode is a SwitchRecorder. A
 * test sets a device's state, lets the match step so that it is processed, then reads the client's
 * objects or the recorder. Effects that may take several steps are awaited with StepUntil.
 */
using System.Numerics;
using Character;
using Code.ApiEntity;
using Code.Entity;
using CommonUtil;
using Framework.UI;
using GameLogic;
using Manager;
using QEX.Engine;
using QEX.Engine.Input;
using QEX.Net;
using QEX.TestSupport;
using UI.Panel;
using Xunit;

namespace QEX.Gameplay.Tests.GameLogic;

public class InputControllerTests
{
    /// <summary>The view rig's client with a keyboard, a mouse, the HUD and the controller; the server's session records view switches.</summary>
    private sealed class Desk : IDisposable
    {
        public Desk()
        {
            Rig = new ViewRig();
            // The session ties the client's connection to a player and holds the recorder as its
            // game mode, so a view switch asked for by this client ends in MoveBind. The property
            // initialisers run before this body, so Switches already exists.
            Rig.Match.OnServer(() =>
            {
                var session = new GameObject("Match", Rig.Match.Server.World).AddComponent<ServerMatchManager>();
                session.GameMode = Switches;
                session.InitializeConnection(new PlayerInfo(new PlayerMetaInfo { id = 7, nickname = "p7" }, PlayerGroup.TeamAlpha), Rig.ClientConnection);
            });
            var world = Rig.Client.World;
            // Keeps the client's world current until the constructor returns, so the components
            // below are created with it in force.
            using var _ = world.MakeCurrent();
            var input = InputSystem.Of(world);
            Keyboard = input.AddDevice(new Keyboard());
            Mouse = input.AddDevice(new Mouse());
            Panels = new GameObject("PanelManager", world).AddComponent<PanelManager>();
            Controller = new GameObject("Controller", world).AddComponent<InputSystemPlayerController>();
            Hud = Panels.GetPanel<GamePlayPanel>()!;
            Hud.mapMarkPanel = new GameObject("MapMarks", world).AddComponent<global::UI.MapMarkPanel>();
            // Lets the new components run before a test sends its first input.
            Rig.Match.Step(2);
        }

        public ViewRig Rig { get; }
        public SwitchRecorder Switches { get; } = new();
        public Keyboard Keyboard { get; }
        public Mouse Mouse { get; }
        public PanelManager Panels { get; }
        public InputSystemPlayerController Controller { get; }
        public GamePlayPanel Hud { get; }
        public MouseHider Cursor => MouseHider.InstanceIn(Rig.Client.World)!;

        /// <summary>
        /// Leaves the key in the given state after two steps, so a held key stays held until a
        /// second call releases it.
        /// </summary>
        public void Key(Key key, bool down)
        {
            Keyboard.SetKey(key, down);
            Rig.Match.Step(2);
        }

        /// <summary>
        /// Press and release get their own steps; set within one step, the press could be
        /// overwritten before anything read it.
        /// </summary>
        public void Tap(Key key)
        {
            Key(key, true);
            Key(key, false);
        }

        public void Button(MouseButton button, bool down)
        {
            Mouse.SetButton(button, down);
            Rig.Match.Step(2);
        }

        /// <summary>
        /// Each call spawns a new character and binds the view to it, so a second call moves the
        /// view away from the first. With control false the character is only watched.
        /// </summary>
        public GameObject BoundCharacter(bool control)
        {
            var character = Rig.SpawnCharacter(Vector2.Zero);
            Rig.Binder.BindPlayer(ViewRig.IdOf(character), control);
            Rig.Match.Step(2);
            return character;
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>
    /// Keeps the direction of each switch request in order, so one list shows both how many arrived
    /// and which way they went.
    /// </summary>
    private sealed class SwitchRecorder : IMatchGameMode
    {
        public List<bool> Switches { get; } = new();

        public Team GetTeam(PlayerInfo playerInfo) => Team.CounterTerrorists;

        public void MoveBind(PlayerInfo playerInfo, bool next) => Switches.Add(next);
    }

    [Fact]
    public void Without_a_character_fire_views_the_next_player_on_press_and_only_with_the_cursor_locked()
    {
        using var d = new Desk();
        d.Button(MouseButton.Left, true);
        d.Button(MouseButton.Left, false);
        // Gives a wrongly sent request time to reach the server before the list is checked to be
        // empty.
        d.Rig.Match.Step(4);
        Assert.Empty(d.Switches.Switches);

        // Locking the cursor is the only difference from the first click, so the switch that
        // follows depends on it.
        d.Cursor.HideMouse();
        d.Button(MouseButton.Left, true);
        d.Button(MouseButton.Left, false);
        d.Rig.Match.StepUntil(() => d.Switches.Switches.Count > 0, what: "the view switch");
        // Waits past the first switch, so that a second one, for example from the release, would
        // show up in the list.
        d.Rig.Match.Step(4);

        Assert.Equal([true], d.Switches.Switches);
    }

    [Fact]
    public void With_the_cursor_free_play_keys_do_nothing_but_the_scoreboard_menu_and_map_marks_still_work()
    {
        using var d = new Desk();
        var character = d.BoundCharacter(control: true);
        var posture = d.Rig.OnClient<PostureControl>(character);
        // Nothing here calls HideMouse: taking control of a character has locked the cursor.
        Assert.True(d.Cursor.IsLocked());
        Assert.Same(d.Rig.OnClient<NetworkObject>(character), d.Controller.TargetPlayer);

        // Walk only while the key is held.
        d.Key(Key.LeftShift, true);
        d.Rig.Match.StepUntil(() => posture.CurrentPosture == Posture.Walk, what: "walking");
        d.Key(Key.LeftShift, false);
        d.Rig.Match.StepUntil(() => posture.CurrentPosture == Posture.Run, what: "running again");

        d.Tap(Key.Escape);
        Assert.False(d.Cursor.IsLocked());
        d.Key(Key.LeftShift, true);
        // Nothing should happen, so there is no condition to wait for; ten steps give a wrong
        // change of posture time to appear.
        d.Rig.Match.Step(10);
        Assert.Equal(Posture.Run, posture.CurrentPosture);
        // Shift is released before Escape locks the cursor again, so that no held key carries over
        // into play.
        d.Key(Key.LeftShift, false);

        d.Key(Key.Tab, true);
        Assert.True(d.Hud.ScoreInfoShown);
        d.Key(Key.Tab, false);
        Assert.False(d.Hud.ScoreInfoShown);
        // The marks start visible, so the first tap hides them and the second brings them back.
        d.Tap(Key.M);
        Assert.False(d.Hud.mapMarkPanel!.GameObject.ActiveSelf);
        d.Tap(Key.M);
        Assert.True(d.Hud.mapMarkPanel.GameObject.ActiveSelf);

        d.Tap(Key.Escape);
        Assert.True(d.Cursor.IsLocked());
    }

    [Fact]
    public void A_click_is_told_at_the_next_pointer_report_and_watching_another_character_gives_it_no_input()
    {
        using var d = new Desk();
        var clicks = new List<Vector2>();
        d.Controller.onPointerClicked += clicks.Add;
        d.Mouse.MoveTo(new Vector2(100f, 200f));
        d.Rig.Match.Step(2);

        d.Button(MouseButton.Left, true);
        // The press alone raises no event. The click comes with the next mouse move and carries
        // that position, (120, 210), not the (100, 200) where the button went down. The release
        // adds no second click.
        Assert.Empty(clicks);
        d.Mouse.MoveTo(new Vector2(120f, 210f));
        d.Rig.Match.Step(2);
        d.Button(MouseButton.Left, false);
        Assert.Equal([new Vector2(120f, 210f)], clicks);

        var own = d.BoundCharacter(control: true);
        Assert.NotNull(d.Controller.TargetPlayer);
        d.BoundCharacter(control: false);
        // Watching releases the own character first: the watched one never becomes the target.
        Assert.Null(d.Controller.TargetPlayer);
        // Losing control only unbinds the character; its object still exists on the client.
        Assert.True(EngineObject.Alive(own));
    }

    [Fact]
    public void The_gyroscope_turns_the_controlled_character_with_the_cursor_free()
    {
        using var d = new Desk();
        var world = d.Rig.Client.World;
        var gyroscope = InputSystem.Of(world).AddDevice(new Gyroscope());
        var gyro = new GameObject("Gyro", world).AddComponent<HardwarePlayerControl>();
        gyro.traditionalGyroscopeAxis = false;
        var character = d.BoundCharacter(control: true);
        // Frees the cursor, which stops the play keys, to show that the gyroscope does not depend
        // on the lock.
        d.Tap(Key.Escape);
        var movement = d.Rig.OnClient<MovementControl>(character);
        var before = movement.Transform.RotationZ;

        gyroscope.SetAngularVelocity(new Vector3(0f, 0f, 0.5f));
        d.Rig.Match.Step(8);

        Assert.False(d.Cursor.IsLocked());
        // Both angles are rounded to one decimal before they are compared, so the turn must be
        // large enough to survive that.
        Assert.NotEqual(before, movement.Transform.RotationZ, 1);
    }

    [Fact]
    public void Without_a_gyroscope_the_control_logs_that_none_was_found()
    {
        // Capturing starts before the rig exists and, as locals are disposed in reverse order,
        // ends after it.
        using var log = new LogCapture();
        using var d = new Desk();
        new GameObject("Gyro", d.Rig.Client.World).AddComponent<HardwarePlayerControl>();
        d.Rig.Match.Step(2);
        Assert.True(log.HasLineEnding(LogLevel.Warning, "Gyroscope not found"));
    }

    [Fact]
    public void The_table_holds_nineteen_actions_in_one_map_and_five_schemes()
    {
        var table = CharacterInputAction.Create();
        var map = Assert.Single(table.ActionMaps);
        Assert.Equal("Player", map.Name);
        Assert.Equal(19, map.Actions.Count);
        Assert.Equal(["Keyboard&Mouse", "Gamepad", "Touch", "Joystick", "XR"], table.ControlSchemes.Select(s => s.Name));
        // Reads bindings by position: the composite with eight parts comes first and the stick
        // second, so reordering them in the table breaks these two lines.
        Assert.Equal(8, map["Move"].Bindings[0].Parts.Count);
        Assert.Equal("<Joystick>/stick", map["Move"].Bindings[1].Path);
        Assert.All(map.Actions.Where(a => a.Type == InputActionType.Button), a => Assert.False(a.InitialStateCheck));
    }
}
