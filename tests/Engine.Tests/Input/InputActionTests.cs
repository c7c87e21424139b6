/*
 * Exercises the engine's input layer from simulated devices up to the messages a PlayerInput
 * sends. Each test sets state on a fake keyboard, mouse, gamepad or touchscreen, then calls
 * Loop.Step, and only after that frame checks action values, callbacks or logged messages. Some
 * tests enable a bare InputActionMap through Rig. The others use SpawnPlayer, which puts a
 * PlayerInput with the shared action table beside a component that logs what it receives. Every
 * test builds its own world, so no device or action state carries over between them.
 */
using System.Numerics;
using QEX.Engine.Input;
using Xunit;

namespace QEX.Engine.Tests.Input;

public class InputActionTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// A fresh world with one device of each kind that the action table's control schemes require,
    /// so any of the three schemes can be chosen. The devices are registered in the constructor,
    /// before a test enables a map or spawns a player.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            Loop = new EngineLoop(new EngineWorld());
            Input = InputSystem.Of(Loop.World);
            Keyboard = Input.AddDevice(new Keyboard());
            Mouse = Input.AddDevice(new Mouse());
            Gamepad = Input.AddDevice(new Gamepad());
            Touch = Input.AddDevice(new Touchscreen());
        }

        public EngineLoop Loop { get; }
        public InputSystem Input { get; }
        public Keyboard Keyboard { get; }
        public Mouse Mouse { get; }
        public Gamepad Gamepad { get; }
        public Touchscreen Touch { get; }

        public InputActionMap Enable(InputActionMap map)
        {
            map.Enable(Loop.World);
            return map;
        }
    }

    /// <summary>A cut of the game's action table: a WASD composite, value and button actions, pointer bindings.</summary>
    private static InputActionAsset ActionTable()
    {
        var asset = new InputActionAsset("CharacterInputAction");
        asset.AddControlScheme("Keyboard&Mouse").WithRequiredDevice("<Keyboard>").WithRequiredDevice("<Mouse>");
        asset.AddControlScheme("Gamepad").WithRequiredDevice("<Gamepad>");
        asset.AddControlScheme("Touch").WithRequiredDevice("<Touchscreen>");
        var player = asset.AddActionMap("Player");
        // Each direction has two keys, given by repeating the part name. Action steps back from
        // the composite to the action itself, so the stick becomes a separate binding beside the
        // WASD one and not a fifth part of it.
        player.AddAction("Move", expectedControlType: "Vector2")
            .AddCompositeBinding("Dpad", "WASD")
            .With("up", "<Keyboard>/w", ";Keyboard&Mouse").With("up", "<Keyboard>/upArrow", ";Keyboard&Mouse")
            .With("down", "<Keyboard>/s", ";Keyboard&Mouse").With("down", "<Keyboard>/downArrow", ";Keyboard&Mouse")
            .With("left", "<Keyboard>/a", ";Keyboard&Mouse").With("left", "<Keyboard>/leftArrow", ";Keyboard&Mouse")
            .With("right", "<Keyboard>/d", ";Keyboard&Mouse").With("right", "<Keyboard>/rightArrow", ";Keyboard&Mouse")
            .Action.AddBinding("<Gamepad>/leftStick", "Gamepad");
        // Fire and Walk give no action type and so report both press and release, unlike the
        // Button actions below, which report the press only.
        player.AddAction("Fire").AddBinding("<Mouse>/leftButton", "Keyboard&Mouse").AddBinding("<Gamepad>/rightTrigger", "Gamepad");
        player.AddAction("Walk").AddBinding("<Keyboard>/shift", "Keyboard&Mouse");
        player.AddAction("Reload", InputActionType.Button).AddBinding("<Keyboard>/r", "Keyboard&Mouse").AddBinding("<Gamepad>/buttonWest", "Gamepad");
        // A semicolon separates groups: this one binding belongs to two schemes, but not to
        // Gamepad.
        player.AddAction("Return", InputActionType.Button).AddBinding("<Keyboard>/escape", "Keyboard&Mouse;Touch");
        // The two pointer actions name no group, so no scheme's name filters them out. What limits
        // them is whether the active scheme has a pointer device, which mouse and touchscreen both
        // satisfy.
        player.AddAction("PointerPosition", expectedControlType: "Vector2").AddBinding("<Pointer>/position");
        player.AddAction("ClickOnScreen", InputActionType.Button).AddBinding("<Pointer>/press");
        return asset;
    }

    /// <summary>The player sends its actions to these by name.</summary>
    private sealed class Handlers : Component
    {
        public List<string> Log { get; } = new();
        public void OnFire(InputValue value) => Log.Add("Fire " + value.IsPressed);
        public void OnWalk(InputValue value) => Log.Add("Walk " + value.IsPressed);
        public void OnReload() => Log.Add("Reload");
        public void OnMove(InputValue value) => Log.Add("Move " + value.Get<Vector2>());
        public void OnClickOnScreen() => Log.Add("Click");
        public void OnPointerPosition(InputValue value) => Log.Add("Pointer " + value.Get<Vector2>());
    }

    /// <summary>
    /// The handlers sit on the same GameObject as the PlayerInput, which finds them there by method
    /// name: action "Fire" calls OnFire. The configure callback runs before Actions is assigned, so
    /// settings such as the default scheme are already in place when the table arrives.
    /// </summary>
    private static (Rig rig, PlayerInput player, Handlers handlers) SpawnPlayer(Action<PlayerInput>? configure = null)
    {
        var rig = new Rig();
        var go = new GameObject("Controller", rig.Loop.World);
        var handlers = go.AddComponent<Handlers>();
        var player = go.AddComponent<PlayerInput>();
        player.DefaultActionMap = "Player";
        configure?.Invoke(player);
        player.Actions = ActionTable();
        return (rig, player, handlers);
    }

    [Fact]
    public void MessagesReachHandlersByActionName()
    {
        var (rig, player, handlers) = SpawnPlayer();
        // No frame has run yet: a scheme is already chosen once SpawnPlayer returns.
        Assert.Equal("Keyboard&Mouse", player.CurrentControlScheme);

        // Three controls change before a single step, so their messages fall in the same frame.
        // The expected log lists them in the action table's order, not by the order of these
        // calls.
        rig.Mouse.SetButton(MouseButton.Left, true);
        rig.Keyboard.SetKey(Key.LeftShift, true);
        rig.Keyboard.SetKey(Key.R, true);
        rig.Loop.Step(Frame);
        rig.Loop.Step(Frame); // held: nothing new
        rig.Mouse.SetButton(MouseButton.Left, false);
        rig.Keyboard.SetKey(Key.LeftShift, false);
        rig.Keyboard.SetKey(Key.R, false);
        rig.Loop.Step(Frame);

        // Value actions report press and release; button actions presses only. The left button is also the pointer's press.
        Assert.Equal(["Fire True", "Walk True", "Reload", "Click", "Fire False", "Walk False"], handlers.Log);
    }

    [Fact]
    public void WasdCompositeGivesNormalisedDiagonalsAndEitherKeyOfAPart()
    {
        var rig = new Rig();
        var move = ActionTable().FindAction("Player/Move")!;
        rig.Enable(move.ActionMap!);

        // Up and right together would be (1, 1) with length 1.41; the composite scales it to about
        // (0.71, 0.71), so diagonal movement is no faster than straight.
        rig.Keyboard.SetKey(Key.W, true);
        rig.Keyboard.SetKey(Key.D, true);
        rig.Loop.Step(Frame);
        var diagonal = move.ReadValue<Vector2>();
        Assert.Equal(1f, diagonal.Length(), 5);
        Assert.Equal(diagonal.X, diagonal.Y, 5);

        rig.Keyboard.SetKey(Key.W, false);
        rig.Keyboard.SetKey(Key.D, false);
        // Both keys of the left part are held at once, and the result is still -1, not -2.
        rig.Keyboard.SetKey(Key.LeftArrow, true);
        rig.Keyboard.SetKey(Key.A, true);
        rig.Loop.Step(Frame);
        Assert.Equal(new Vector2(-1, 0), move.ReadValue<Vector2>());

        rig.Keyboard.ReleaseAll();
        rig.Loop.Step(Frame);
        Assert.Equal(Vector2.Zero, move.ReadValue<Vector2>());
        // The action holds a Vector2, so reading it as a float throws instead of converting. W is
        // pressed first so that the read happens while the composite has a value.
        Assert.Throws<InvalidOperationException>(() => { rig.Keyboard.SetKey(Key.W, true); rig.Loop.Step(Frame); move.ReadValue<float>(); });
    }

    [Fact]
    public void CallbacksAndPerFrameQueriesFollowTheButton()
    {
        var rig = new Rig();
        var map = new InputActionMap("Test");
        var fire = map.AddAction("Fire", InputActionType.Button, "<Keyboard>/space");
        var trigger = map.AddAction("Trigger", InputActionType.Value, "<Gamepad>/rightTrigger");
        var log = new List<string>();
        fire.Started += c => log.Add("started");
        fire.Performed += c => log.Add("performed " + c.ReadValueAsButton());
        fire.Canceled += c => log.Add("canceled " + c.ReadValue<float>());
        // The invariant culture keeps the decimal point, so the expected "trigger 0.25" matches on
        // machines whose locale writes a comma.
        trigger.Performed += c => log.Add("trigger " + c.ReadValue<float>().ToString(System.Globalization.CultureInfo.InvariantCulture));
        rig.Enable(map);

        var pressedFrames = new List<int>();
        var releasedFrames = new List<int>();
        // Runs one frame and notes its number if the button's edge queries are true in it. Frames
        // count from 1: idle, pressed in 2, held in 3, released in 4, so each list must hold
        // exactly one number.
        void StepRecord()
        {
            rig.Loop.Step(Frame);
            if (fire.WasPressedThisFrame()) pressedFrames.Add(rig.Loop.World.Time.FrameCount);
            if (fire.WasReleasedThisFrame()) releasedFrames.Add(rig.Loop.World.Time.FrameCount);
        }

        StepRecord();
        rig.Keyboard.SetKey(Key.Space, true);
        StepRecord();
        Assert.True(fire.IsPressed());
        StepRecord();
        rig.Keyboard.SetKey(Key.Space, false);
        StepRecord();
        // A value action performs again on each change while it stays actuated: 0.25 and then 0.75
        // give two calls with no cancel between them.
        rig.Gamepad.SetButton(GamepadButton.RightTrigger, 0.25f);
        StepRecord();
        rig.Gamepad.SetButton(GamepadButton.RightTrigger, 0.75f);
        StepRecord();

        Assert.Equal([2], pressedFrames);
        Assert.Equal([4], releasedFrames);
        Assert.Equal(["started", "performed True", "canceled 0", "trigger 0.25", "trigger 0.75"], log);
    }

    [Fact]
    public void InitialStateCheckDecidesWhetherAHeldControlCountsOnEnable()
    {
        var rig = new Rig();
        var map = new InputActionMap("Test");
        var walk = map.AddAction("Walk", InputActionType.Value, "<Keyboard>/shift");
        var reload = map.AddAction("Reload", InputActionType.Button, "<Keyboard>/r");
        var performed = new List<string>();
        walk.Performed += _ => performed.Add("Walk");
        reload.Performed += _ => performed.Add("Reload");

        // Both keys go down and a frame passes before the map is enabled. The value action then
        // picks up the held key on its first enabled frame, while the button action ignores it and
        // waits for a new press.
        rig.Keyboard.SetKey(Key.LeftShift, true);
        rig.Keyboard.SetKey(Key.R, true);
        rig.Loop.Step(Frame);
        rig.Enable(map);
        rig.Loop.Step(Frame);
        Assert.Equal(["Walk"], performed);

        // Release and press need a frame each; R must be seen up before it can count as newly
        // pressed.
        rig.Keyboard.SetKey(Key.R, false);
        rig.Loop.Step(Frame);
        rig.Keyboard.SetKey(Key.R, true);
        rig.Loop.Step(Frame);
        Assert.Equal(["Walk", "Reload"], performed);
    }

    [Fact]
    public void DisablingAMapCancelsWhatIsInProgress()
    {
        var rig = new Rig();
        var map = new InputActionMap("Test");
        var fire = map.AddAction("Fire", InputActionType.Value, "<Mouse>/leftButton");
        var phases = new List<InputActionPhase>();
        map.ActionTriggered += c => phases.Add(c.Phase);
        rig.Enable(map);
        rig.Mouse.SetButton(MouseButton.Left, true);
        rig.Loop.Step(Frame);

        // The mouse button is still down here, so the Canceled phase comes from disabling the map
        // and not from a release. The extra frame shows that the held button triggers nothing
        // more.
        map.Disable();
        rig.Loop.Step(Frame);
        Assert.Equal([InputActionPhase.Started, InputActionPhase.Performed, InputActionPhase.Canceled], phases);
        Assert.Equal(InputActionPhase.Disabled, fire.Phase);
        Assert.False(fire.IsPressed());
    }

    [Fact]
    public void ActiveSchemeFollowsTheLastUsedDeviceAndLimitsTheBindings()
    {
        var (rig, player, handlers) = SpawnPlayer();
        // Subscribed after the player is spawned, so the initial choice of Keyboard&Mouse is not
        // in the list and only the three later switches are.
        var schemes = new List<string?>();
        player.ControlsChanged += p => schemes.Add(p.CurrentControlScheme);

        rig.Touch.BeginTouch(1, new Vector2(100, 200));
        rig.Loop.Step(Frame);
        Assert.Equal("Touch", player.CurrentControlScheme);
        Assert.Same(rig.Touch, Assert.Single(player.Devices));
        Assert.Contains("Click", handlers.Log);
        Assert.Contains("Pointer <100, 200>", handlers.Log);

        // The touch ends in a frame of its own and the log is cleared after it, so its messages
        // can't mix with the mouse's.
        rig.Touch.EndTouch(1);
        rig.Loop.Step(Frame);
        handlers.Log.Clear();
        rig.Mouse.MoveTo(new Vector2(300, 300)); // the mouse is not the touch scheme's, so it switches back
        rig.Mouse.SetButton(MouseButton.Left, true);
        rig.Loop.Step(Frame);
        Assert.Equal("Keyboard&Mouse", player.CurrentControlScheme);
        Assert.Equal(["Fire True", "Pointer <300, 300>", "Click"], handlers.Log);
        // Letting go before the gamepad takes over keeps "Fire False" out of the next expected
        // log.
        rig.Mouse.SetButton(MouseButton.Left, false);
        rig.Loop.Step(Frame);

        handlers.Log.Clear();
        rig.Gamepad.SetLeftStick(new Vector2(0f, 1f));
        rig.Gamepad.SetButton(GamepadButton.West, true);
        rig.Loop.Step(Frame);
        Assert.Equal("Gamepad", player.CurrentControlScheme);
        Assert.Equal(["Move <0, 1>", "Reload", "Pointer <0, 0>"], handlers.Log); // no pointer in this scheme: its value action is canceled

        handlers.Log.Clear();
        rig.Keyboard.SetKey(Key.Escape, true); // "Return" belongs to keyboard and touch, not the gamepad
        // Set before the step, so that Escape can't switch the scheme back to Keyboard&Mouse,
        // where "Return" is bound.
        player.NeverAutoSwitchControlSchemes = true;
        rig.Loop.Step(Frame);
        Assert.Empty(handlers.Log);
        Assert.Equal(["Touch", "Keyboard&Mouse", "Gamepad"], schemes);
    }

    [Fact]
    public void DefaultSchemeIsUsedWhenItsDevicesExist()
    {
        // With the same devices the other tests start in Keyboard&Mouse, so Gamepad here can only
        // come from the default. Switching by hand needs no device input, and an unknown name
        // returns false and leaves the current scheme as it was.
        var (_, player, _) = SpawnPlayer(p => p.DefaultControlScheme = "Gamepad");
        Assert.Equal("Gamepad", player.CurrentControlScheme);
        Assert.True(player.SwitchCurrentControlScheme("Touch"));
        Assert.False(player.SwitchCurrentControlScheme("XR"));
        Assert.Equal("Touch", player.CurrentControlScheme);
    }

    [Fact]
    public void BadBindingsAndUnknownActionsFailClearly()
    {
        var action = new InputAction("Fire");
        // Three kinds of bad binding: a path without angle brackets around the device, a part name
        // the Dpad composite doesn't have, and an unknown composite type. All are rejected while
        // the binding is being built, before any map is enabled.
        Assert.Throws<ArgumentException>(() => action.AddBinding("Keyboard/w"));
        Assert.Throws<ArgumentException>(() => action.AddCompositeBinding("Dpad").With("forward", "<Keyboard>/w"));
        Assert.Throws<ArgumentException>(() => action.AddCompositeBinding("3DVector"));
        var map = new InputActionMap("Player");
        // The message is checked too, because it must name the missing action.
        Assert.Contains("no action 'Jump'", Assert.Throws<KeyNotFoundException>(() => map["Jump"]).Message);
    }
}
