namespace QEX.Engine.Raylib;

/// <summary>How the window backend starts.</summary>
public sealed class RaylibBackendOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "QEX";
    public bool Resizable { get; set; } = true;

    /// <summary>Open the audio device; without one the game runs silent.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>TrueType fonts in order of preference; each character comes from the first that has it. The shipped Latin and Chinese fonts by default.</summary>
    public IReadOnlyList<string> FontPaths { get; set; } =
    [
        Path.Combine(Application.StreamingAssetsPath, "fonts", "DejaVuSans.ttf"),
        Path.Combine(Application.StreamingAssetsPath, "fonts", "DroidSansFallbackFull.ttf"),
    ];

    /// <summary>Turns a texture or sound location into a file path; relative ones are under the content folder.</summary>
    public Func<string, string> ResolveAssetPath { get; set; } =
        location => Path.IsPathRooted(location) ? location : Path.Combine(Application.StreamingAssetsPath, location);
}
