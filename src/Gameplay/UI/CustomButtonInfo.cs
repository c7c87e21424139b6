using System.Globalization;
using System.Numerics;

namespace UI;

/// <summary>One touch button's layout: its anchored position and its size, by the button's id.</summary>
public sealed class CustomButtonInfo(string id, Vector2 position, Vector2 size)
{
    public string ID { get; set; } = id;
    public Vector2 Position { get; set; } = position;
    public Vector2 Size { get; set; } = size;

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "CustomButtonInfo(ID: {0}, Position: {1}, Size: {2})", ID, Position, Size);
}
