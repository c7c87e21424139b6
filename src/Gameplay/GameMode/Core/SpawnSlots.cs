using System.Numerics;

namespace GameMode.Core;

/// <summary>Places spawning characters apart inside a spawn area: a grid over the area, one cell each, wrapping when full.</summary>
public static class SpawnSlots
{
    /// <summary>Distance between neighbouring slots; a character is half a unit across.</summary>
    public const float Spacing = 1.2f;

    /// <summary>The centre of the slot of that index in an area of that centre and size.</summary>
    public static Vector2 Position(Vector2 center, Vector2 size, int index)
    {
        var columns = Math.Max(1, (int)MathF.Floor(size.X / Spacing));
        var rows = Math.Max(1, (int)MathF.Floor(size.Y / Spacing));
        var slot = (int)((uint)index % (uint)(columns * rows));
        var (column, row) = (slot % columns, slot / columns);
        return center + new Vector2((column - (columns - 1) / 2f) * Spacing, (row - (rows - 1) / 2f) * Spacing);
    }
}
