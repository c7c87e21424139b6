namespace CommonUtil.Settings;

/// <summary>One touch button's layout in the cloud document, as the custom button layout stores it.</summary>
public sealed class ControlButtonValue
{
    public string? id;
    public float positionX;
    public float positionY;
    public float sizeX;
    public float sizeY;
}
