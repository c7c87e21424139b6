using QEX.Engine;
using QEX.Engine.UI;

namespace UI.Lobby;

/// <summary>What the lobby's rows do to scene references that may be missing: show or hide them, set their texts, wire their buttons.</summary>
internal static class ViewParts
{
    public static void Show(Component? part, bool shown)
    {
        if (EngineObject.Alive(part) && part!.GameObject.ActiveSelf != shown) part.GameObject.SetActive(shown);
    }

    public static void SetText(Text? text, string? value)
    {
        if (EngineObject.Alive(text)) text!.Value = value ?? "";
    }

    /// <summary>Shows or hides the text and, when shown, sets it.</summary>
    public static void ShowText(Text? text, bool shown, string? value)
    {
        Show(text, shown);
        if (shown) SetText(text, value);
    }

    public static void SetColor(Graphic? graphic, Color color)
    {
        if (EngineObject.Alive(graphic)) graphic!.Color = color;
    }

    /// <summary>
    /// Adds the click action once per button: rows wire when they wake and again when first set, so a row whose
    /// references were given after it woke is wired all the same.
    /// </summary>
    public static void Wire(List<Button> wired, Button? button, Action onClick)
    {
        if (!EngineObject.Alive(button) || wired.Contains(button!)) return;
        wired.Add(button!);
        button!.OnClick.AddListener(onClick);
    }
}
