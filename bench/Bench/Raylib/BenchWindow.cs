using QEX.Engine.Raylib;

namespace QEX.Bench.Raylib;

/// <summary>A raylib window for the benchmarks that draw, and the game's fonts.</summary>
internal static unsafe class BenchWindow
{
    private static delegate* unmanaged<void> _flush;

    public static IReadOnlyList<string> FontPaths { get; } = new RaylibBackendOptions().FontPaths;

    public static void Open()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(1280, 720, "QEX bench");
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the drawing benchmarks under Xvfb.");
        _flush = (delegate* unmanaged<void>)GlFunctions.Find("glFlush");
    }

    public static void Close() => Raylib_cs.Raylib.CloseWindow();

    /// <summary>Hands what is queued to the GPU, without waiting for it to be drawn.</summary>
    public static void Submit()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        _flush();
    }

    /// <summary>Characters of the Chinese font in code order, from U+4E00.</summary>
    public static IReadOnlyList<string> ChineseCharacters(int count)
    {
        var cmap = TrueTypeCmap.Read(File.ReadAllBytes(FontPaths[1])) ?? throw new InvalidDataException("no Chinese font at " + FontPaths[1]);
        return Enumerable.Range(0x4E00, 0x9FFF - 0x4E00).Where(cmap.Contains).Take(count).Select(char.ConvertFromUtf32).ToList();
    }
}
