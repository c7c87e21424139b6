/*
 * Passes text between the engine's clipboard interface and raylib, turning null into an empty
 * string both ways.
 */
using QEX.Engine.Input;

namespace QEX.Engine.Raylib;

/// <summary>The system clipboard through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
