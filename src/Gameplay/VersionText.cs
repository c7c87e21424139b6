using QEX.Engine;
using QEX.Engine.UI;

/// <summary>When the scene starts, its text reads "Version " and the application's version name.</summary>
public sealed class VersionText : Component
{
    protected override void Start()
    {
        if (GetComponent<Text>() is { } text) text.Value = "Version " + Application.Version;
    }
}
