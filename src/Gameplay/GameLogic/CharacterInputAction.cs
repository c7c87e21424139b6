using QEX.Engine.Input;

namespace GameLogic;

/// <summary>
/// The character's input table, as data: one map "Player" of nineteen actions, their bindings with the
/// control schemes each belongs to, and the schemes "Keyboard&amp;Mouse", "Gamepad", "Touch", "Joystick" and "XR"
/// (the gamepad and XR schemes bind nothing; the joystick's binds only the movement stick). No action has
/// processors or interactions. The value actions without a control type report both press and release.
/// </summary>
public static class CharacterInputAction
{
    public const string MapName = "Player";
    public const string KeyboardMouseScheme = "Keyboard&Mouse";
    public const string GamepadScheme = "Gamepad";
    public const string TouchScheme = "Touch";
    public const string JoystickScheme = "Joystick";
    public const string XrScheme = "XR";

    /// <summary>The actions in table order: name, type and the control type they expect (null: any).</summary>
    public static readonly IReadOnlyList<(string Name, InputActionType Type, string? ControlType)> Actions =
    [
        ("Move", InputActionType.Value, "Vector2"),
        ("Mouse", InputActionType.Value, "Vector2"),
        ("Walk", InputActionType.Value, null),
        ("Fire", InputActionType.Value, null),
        ("EquipMainWeapon", InputActionType.Button, null),
        ("EquipSecondWeapon", InputActionType.Button, null),
        ("EquipColdWeapon", InputActionType.Button, null),
        ("EquipNade", InputActionType.Button, null),
        ("EquipBomb", InputActionType.Button, null),
        ("Reload", InputActionType.Button, null),
        ("SecondFire", InputActionType.Value, null),
        ("LookAt", InputActionType.Button, null),
        ("Defuse", InputActionType.Value, null),
        ("OpenScoreInfoPanel", InputActionType.Value, null),
        ("Return", InputActionType.Button, null),
        ("PointerPosition", InputActionType.Value, "Vector2"),
        ("ClickOnScreen", InputActionType.Button, null),
        ("OpenMarkMap", InputActionType.Button, null),
        ("DropItemInHand", InputActionType.Button, null),
    ];

    /// <summary>The movement keys: each part of the "WASD" composite bound to two keys.</summary>
    public static readonly IReadOnlyList<(string Part, string Path)> MoveKeys =
    [
        ("up", "<Keyboard>/w"), ("up", "<Keyboard>/upArrow"),
        ("down", "<Keyboard>/s"), ("down", "<Keyboard>/downArrow"),
        ("left", "<Keyboard>/a"), ("left", "<Keyboard>/leftArrow"),
        ("right", "<Keyboard>/d"), ("right", "<Keyboard>/rightArrow"),
    ];

    /// <summary>Every other binding in table order: action, control path and groups (null: every scheme).</summary>
    public static readonly IReadOnlyList<(string Action, string Path, string? Groups)> Bindings =
    [
        ("Move", "<Joystick>/stick", "Joystick"),
        ("Mouse", "<Mouse>/delta", "Keyboard&Mouse"),
        ("Walk", "<Keyboard>/shift", "Keyboard&Mouse"),
        ("Fire", "<Mouse>/leftButton", "Keyboard&Mouse"),
        ("Return", "<Keyboard>/escape", "Keyboard&Mouse;Touch"),
        ("EquipMainWeapon", "<Keyboard>/1", "Keyboard&Mouse"),
        ("EquipSecondWeapon", "<Keyboard>/2", "Keyboard&Mouse"),
        ("EquipColdWeapon", "<Keyboard>/3", "Keyboard&Mouse"),
        ("Reload", "<Keyboard>/r", "Keyboard&Mouse"),
        ("SecondFire", "<Mouse>/rightButton", "Keyboard&Mouse"),
        ("LookAt", "<Keyboard>/f", "Keyboard&Mouse"),
        ("EquipNade", "<Keyboard>/4", "Keyboard&Mouse"),
        ("Defuse", "<Keyboard>/e", "Keyboard&Mouse"),
        ("OpenScoreInfoPanel", "<Keyboard>/tab", "Keyboard&Mouse"),
        ("ClickOnScreen", "<Pointer>/press", null),
        ("PointerPosition", "<Pointer>/position", null),
        ("OpenMarkMap", "<Keyboard>/m", ";Keyboard&Mouse"),
        ("DropItemInHand", "<Keyboard>/g", ";Keyboard&Mouse"),
        ("EquipBomb", "<Keyboard>/5", ";Keyboard&Mouse"),
    ];

    /// <summary>A new table built from the data above.</summary>
    public static InputActionAsset Create()
    {
        var asset = new InputActionAsset("CharacterInputAction");
        var map = asset.AddActionMap(MapName);
        foreach (var (name, type, controlType) in Actions) map.AddAction(name, type, expectedControlType: controlType);
        var move = map["Move"].AddCompositeBinding("Dpad", "WASD");
        foreach (var (part, path) in MoveKeys) move.With(part, path, ";" + KeyboardMouseScheme);
        foreach (var (action, path, groups) in Bindings) map[action].AddBinding(path, groups);
        asset.AddControlScheme(KeyboardMouseScheme).WithRequiredDevice("<Keyboard>").WithRequiredDevice("<Mouse>");
        asset.AddControlScheme(GamepadScheme).WithRequiredDevice("<Gamepad>");
        asset.AddControlScheme(TouchScheme).WithRequiredDevice("<Touchscreen>");
        asset.AddControlScheme(JoystickScheme).WithRequiredDevice("<Joystick>");
        asset.AddControlScheme(XrScheme).WithRequiredDevice("<XRController>");
        return asset;
    }
}
