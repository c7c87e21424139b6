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

    /// <summary>The commands of a world's last label pass, in call order, until the next take; clears them.</summary>
    internal static IReadOnlyList<ImmediateGuiCommand> Take(EngineWorld world) => Commands(world).Take();

    private static PendingCommands Commands(EngineWorld world) => world.GetOrAddService(_ => new PendingCommands());

    /// <summary>A world's commands since its last draw, and those it took last: two lists that swap at each take.</summary>
    private sealed class PendingCommands
    {
        private List<ImmediateGuiCommand> _pending = new();
        private List<ImmediateGuiCommand> _taken = new();

        public void Add(ImmediateGuiCommand command) => _pending.Add(command);

        public IReadOnlyList<ImmediateGuiCommand> Take()
        {
            (_pending, _taken) = (_taken, _pending);
            _pending.Clear();
            return _taken;
        }
    }
}
