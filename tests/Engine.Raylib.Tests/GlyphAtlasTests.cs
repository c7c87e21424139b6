using System.Numerics;
using QEX.Engine.Rendering;
using Xunit;

namespace QEX.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class GlyphAtlasTests
{
    private const int Cell = 48;

    private readonly WindowFixture _window;

    public GlyphAtlasTests(WindowFixture window) => _window = window;

    /// <summary>The first characters of the Chinese font, in code order.</summary>
    internal static IReadOnlyList<string> ChineseCharacters(int count)
    {
        var cmap = TrueTypeCmap.Read(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DroidSansFallbackFull.ttf")))!;
        return Enumerable.Range(0x4E00, 0x9FFF - 0x4E00).Where(cmap.Contains).Take(count).Select(char.ConvertFromUtf32).ToList();
    }

    [WindowFact]
    public void Thousands_of_characters_arriving_over_chat_all_stay_drawn()
    {
        var characters = ChineseCharacters(14000);
        var world = new EngineWorld("chat");
        var loop = new EngineLoop(world, _window.Backend);
        var chat = new LinesDrawer();
        _window.Backend.UiDrawer = chat;
        ScreenCapture shot;
        List<string> samples;
        try
        {
            // More characters than one tall atlas could hold within the GPU's texture size, more than the pages
            // hold at once too: 500 new a frame, as 25 chat lines of 20.
            for (var frame = 0; frame * 500 < characters.Count; frame++)
            {
                chat.Lines = Enumerable.Range(0, 25)
                    .Select(line => (string.Concat(characters.Skip(frame * 500 + line * 20).Take(20)), new Vector2(10f, 470f - line * 18f), 16f)).ToList();
                loop.Step(1f / 60f);
            }
            Assert.True(_window.Backend.Resources.GlyphPages <= FontCache.DefaultPageLimit, $"{_window.Backend.Resources.GlyphPages} atlas pages");

            // Characters from the start (long since dropped from the atlas), the middle and the end, one a cell.
            samples = characters.Take(16).Concat(characters.Skip(3500).Take(8)).Concat(characters.TakeLast(16)).ToList();
            chat.Lines = samples.Select((c, i) => (c, CellOrigin(i), Cell * 0.8f)).ToList();
            _window.Backend.RequestScreenshot(Environment.GetEnvironmentVariable("QEX_SCREENSHOT_DIR") is { } dir ? Path.Combine(dir, "chat.png") : null);
            loop.Step(1f / 60f);
            shot = _window.Backend.LastScreenshot!;
        }
        finally { _window.Backend.UiDrawer = null; }

        var cells = samples.Select((_, i) => SceneRenderingTests.CellBits(shot, CellOrigin(i), Cell)).ToList();
        for (var i = 0; i < cells.Count; i++)
        {
            var ink = cells[i].Count(b => b);
            Assert.True(ink > 60, $"glyph {samples[i]} has only {ink} lit pixels");
            for (var j = 0; j < i; j++)
                Assert.True(SceneRenderingTests.Difference(cells[i], cells[j]) > 40, $"glyphs {samples[i]} and {samples[j]} look alike");
        }
    }

    /// <summary>Top left of sample cell i, in y-up screen pixels: eight cells a row from the top of the window.</summary>
    private static Vector2 CellOrigin(int i) => new(10 + i % 8 * (Cell + 8), WindowFixture.Height - 10 - i / 8 * (Cell + 8));

    private sealed class LinesDrawer : IUiDrawer
    {
        public List<(string Text, Vector2 TopLeft, float Size)> Lines { get; set; } = new();

        public void DrawUi(EngineWorld world, IScreenPainter painter)
        {
            foreach (var (text, topLeft, size) in Lines) painter.DrawText(text, topLeft, size, Color.White);
        }
    }
}
