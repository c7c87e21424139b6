namespace QEX.Engine.Input;

/// <summary>A clipboard of one world without a window: what was copied last.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
