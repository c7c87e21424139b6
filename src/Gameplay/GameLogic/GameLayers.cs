using QEX.Engine;

namespace GameLogic;

/// <summary>The game's physics layers by number, as its content and masks use them; installed at start-up.</summary>
public static class GameLayers
{
    public const int Opaque = 6;
    public const int Wall = 7;
    public const int Player = 8;

    /// <summary>A map's floor areas: triggers whose step sounds footsteps play.</summary>
    public const int Floor = 9;

    /// <summary>Items lying on the ground: they meet walls but pass through characters.</summary>
    public const int DroppedItem = 10;
    public const int Unwalkable = 11;
    public const int Fire = 13;
    public const int LowerOpaque = 16;
    public const int Smoke = 18;
    public const int ShotInteractive = 20;
    public const int WallSwitch = 21;
    public const int Destructible = 22;

    /// <summary>The engine's built-in layers and the game's, index to name.</summary>
    public static IReadOnlyDictionary<int, string> Names { get; } = new Dictionary<int, string>(LayerMask.BuiltInNames)
    {
        [Opaque] = "Opaque",
        [Wall] = "Wall",
        [Player] = "Player",
        [Floor] = "Floor",
        [DroppedItem] = "DroppedItem",
        [Unwalkable] = "Unwalkable",
        [Fire] = "Fire",
        [LowerOpaque] = "LowerOpaque",
        [Smoke] = "Smoke",
        [ShotInteractive] = "ShotInteractive",
        [WallSwitch] = "WallSwitch",
        [Destructible] = "Destructible",
    };

    public static void Install() => LayerMask.SetLayerNames(Names);
}
