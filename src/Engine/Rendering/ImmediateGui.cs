namespace QEX.Engine.Rendering;

/// <summary>
/// The immediate-mode overlay: components call these from their label pass and the window backend draws
/// them that frame over the scene and the UI. Rectangles are pixels from the top left of the screen, y down.
/// </summary>
public static class ImmediateGui
{
    /// <summary>Text from the rectangle's top left corner, cut at its edges.</summary>
    public static void Label(Rect rect, string text, float fontSize, Color color)
    {
        if (!string.IsNullOrEmpty(text)) Commands(EngineWorld.Current).Add(new ImmediateGuiCommand(rect, text, fontSize, color, null));
    }

    /// <summary>A texture (plain white when null) stretched over the rectangle and tinted.</summary>
    public static void DrawTexture(Rect rect, Texture2D? texture, Color color) =>
        Commands(EngineWorld.Current).Add(new ImmediateGuiCommand(rect, null, 0f, color, texture));

    /// <summary>The commands of a world's last label pass, in call order; clears them.</summary>
    internal static List<ImmediateGuiCommand> Take(EngineWorld world)
    {
        var commands = Commands(world);
        var taken = commands.ToList();
        commands.Clear();
        return taken;
    }

    private static PendingCommands Commands(EngineWorld world) => world.GetOrAddService(_ => new PendingCommands());

    /// <summary>A world's commands since its last draw.</summary>
    private sealed class PendingCommands : List<ImmediateGuiCommand>;
}
