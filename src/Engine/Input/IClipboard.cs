namespace QEX.Engine.Input;

/// <summary>The text clipboard: the system's when a window backend runs, else one kept in memory per world.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
