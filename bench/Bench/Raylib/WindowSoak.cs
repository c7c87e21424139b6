using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Boot;
using QEX.Engine;
using QEX.Engine.Raylib;
using QEX.Engine.Rendering;
using Color = QEX.Engine.Color;

namespace QEX.Bench.Raylib;

/// <summary>
/// A window run (under Xvfb): the practice sessions' map, from its shipped template, loaded and unloaded 20 times while
/// a chat panel brings 3000 distinct Chinese characters, 8 new ones a frame. It reports the slowest frame
/// after the first and the backend's counts before and after, then draws every one of the characters alone
/// in a cell and checks its pixels: ink, and nothing like the glyph of a character no font has. Exit code 1
/// when a check fails.
/// </summary>
internal static class WindowSoak
{
    private const string MapFile = "maps/Inferno.prefab";
    private const int Loads = 20;
    private const int MapFrames = 20;
    private const int EmptyFrames = 5;
    private const int Characters = 3000;
    private const int NewPerFrame = 8;
    private const int Cell = 40;
    private const float FrameBudgetMs = 50f;

    public static int Run()
    {
        GameStartup.EnsureStarted();
        var characters = BenchWindow.ChineseCharacters(Characters);
        var chat = new ChatPanel();
        using var backend = new RaylibBackend(new RaylibBackendOptions { Width = 1280, Height = 720, Resizable = false, Title = "QEX window run" });
        backend.Open();
        backend.UiDrawer = chat;
        var world = new EngineWorld("window run");
        var loop = new EngineLoop(world, backend);
        var map = ContentTemplate.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, MapFile)), MapFile).ToPrefab();
        world.Scenes.Register("map", _ =>
        {
            MainCamera(world);
            map.Instantiate();
        });
        world.Scenes.Register("empty", _ => MainCamera(world));
        var before = backend.Resources;

        var loaded = before;
        var frames = new List<double>();
        var shown = 0;
        var clock = new Stopwatch();
        for (var load = 0; load < Loads; load++)
        {
            foreach (var (scene, count) in new[] { ("map", MapFrames), ("empty", EmptyFrames) })
                for (var f = 0; f < count; f++)
                {
                    clock.Restart();
                    if (f == 0) world.Scenes.LoadScene(scene);
                    shown = Math.Min(characters.Count, shown + NewPerFrame);
                    chat.Show(characters, shown);
                    loop.Step(1f / 60f);
                    frames.Add(clock.Elapsed.TotalMilliseconds);
                    if (scene == "map" && f == count - 1) loaded = backend.Resources;
                }
        }
        if (Environment.GetEnvironmentVariable("QEX_SCREENSHOT_DIR") is { } folder)
        {
            // One more frame of the map with the chat, as a picture; the map is unloaded again before the counts.
            world.Scenes.LoadScene("map");
            chat.Show(characters, shown);
            backend.RequestScreenshot(Path.Combine(folder, "window-run.png"));
            loop.Step(1f / 60f);
            world.Scenes.LoadScene("empty");
        }
        Settle(loop);
        var after = backend.Resources;

        var slowest = frames.Skip(1).Max();
        var slowFrames = frames.Skip(1).Count(ms => ms > FrameBudgetMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames.Count} frames, {Loads} loads of the map, {shown} distinct characters shown; first frame {frames[0]:F1} ms, slowest after it {slowest:F1} ms, median {Median(frames):F2} ms, {slowFrames} over {FrameBudgetMs} ms"));
        Console.WriteLine("frames over the budget: " + string.Join(", ", frames.Select((ms, i) => (ms, i)).Where(p => p.ms > FrameBudgetMs).Select(p => string.Create(CultureInfo.InvariantCulture, $"#{p.i} {p.ms:F0} ms"))));
        Console.WriteLine($"before:            {before}");
        Console.WriteLine($"with the map (20th): {loaded}");
        Console.WriteLine($"after:             {after}");

        var bad = CheckEveryGlyph(backend, loop, chat, characters);
        Console.WriteLine($"glyphs checked: {characters.Count}, without ink or like the missing glyph: {bad.Count}{(bad.Count > 0 ? " (" + string.Concat(bad.Take(20)) + ")" : "")}");

        var sameObjects = before with { GlyphPages = 0 } == after with { GlyphPages = 0 };
        var ok = slowFrames == 0 && sameObjects && bad.Count == 0 && after.GlyphPages <= FontCache.DefaultPageLimit;
        Console.WriteLine(ok ? "window run: all checks passed" : "window run: CHECKS FAILED");
        return ok ? 0 : 1;
    }

    /// <summary>Draws the characters a screen at a time, each alone in a cell, and returns those that come out blank or as the missing glyph.</summary>
    private static List<string> CheckEveryGlyph(RaylibBackend backend, EngineLoop loop, ChatPanel chat, IReadOnlyList<string> characters)
    {
        var columns = 1280 / Cell;
        var perScreen = columns * (720 / Cell - 1);
        var bad = new List<string>();
        for (var start = 0; start < characters.Count; start += perScreen)
        {
            // The first cell holds a character no font has, for comparison.
            var screen = characters.Skip(start).Take(perScreen).Prepend("\u0378").ToList();
            chat.ShowGrid(screen, Cell, columns);
            backend.RequestScreenshot();
            loop.Step(1f / 60f);
            var shot = backend.LastScreenshot!;
            var missing = CellBits(shot, chat.CellOrigin(0), Cell);
            for (var i = 1; i < screen.Count; i++)
            {
                var bits = CellBits(shot, chat.CellOrigin(i), Cell);
                if (bits.Count(b => b) < 30 || bits.Zip(missing).Count(p => p.First != p.Second) < 30) bad.Add(screen[i]);
            }
        }
        return bad;
    }

    private static bool[] CellBits(ScreenCapture shot, Vector2 topLeft, int size)
    {
        var bits = new bool[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                bits[y * size + x] = shot.GetPixel((int)topLeft.X + x, (int)topLeft.Y - 1 - y).R > 0.5f;
        return bits;
    }

    private static void MainCamera(EngineWorld world)
    {
        var obj = new GameObject("Main Camera", world) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 22f;
        camera.BackgroundColor = Color.FromBytes(20, 24, 32);
    }

    private static void Settle(EngineLoop loop)
    {
        for (var i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            loop.Step(1f / 60f);
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>A chat box in the lower left: the last lines of players' messages, each bringing the newest characters.</summary>
    private sealed class ChatPanel : IUiDrawer
    {
        private const int Lines = 14;
        private const float Size = 22f;
        private readonly List<(string Text, Vector2 TopLeft, float Size)> _texts = new();
        private int _cell;
        private int _columns;
        private bool _panel;

        public void Show(IReadOnlyList<string> characters, int count)
        {
            _texts.Clear();
            _panel = true;
            var messages = (count + NewPerFrame - 1) / NewPerFrame;
            for (var line = 0; line < Lines && line < messages; line++)
            {
                var message = messages - 1 - line;
                var text = "玩家" + (message % 10).ToString(CultureInfo.InvariantCulture) + ": " + string.Concat(characters.Skip(message * NewPerFrame).Take(Math.Min(NewPerFrame, count - message * NewPerFrame)));
                _texts.Add((text, new Vector2(20f, 20f + (line + 1) * Size * 1.3f), Size));
            }
        }

        public void ShowGrid(IReadOnlyList<string> characters, int cell, int columns)
        {
            _texts.Clear();
            _panel = false;
            _cell = cell;
            _columns = columns;
            for (var i = 0; i < characters.Count; i++) _texts.Add((characters[i], CellOrigin(i), cell * 0.8f));
        }

        /// <summary>Top left of grid cell i, in y-up screen pixels, rows from the top of the window.</summary>
        public Vector2 CellOrigin(int i) => new(i % _columns * _cell, 720 - i / _columns * _cell);

        public void DrawUi(EngineWorld world, IScreenPainter painter)
        {
            if (_panel) painter.DrawRect(new Rect(10f, 10f, 520f, Lines * Size * 1.3f + 20f), new Color(0f, 0f, 0f, 0.6f), null, default);
            foreach (var (text, topLeft, size) in _texts) painter.DrawText(text, topLeft, size, Color.White);
        }
    }
}
