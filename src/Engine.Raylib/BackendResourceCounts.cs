namespace QEX.Engine.Raylib;

/// <summary>
/// What the window backend holds on the GPU and the audio device: textures (images and run-time
/// pictures), render targets, compiled shader programs, loaded sounds, and pages of the glyph atlas.
/// </summary>
public readonly record struct BackendResourceCounts(int Textures, int RenderTargets, int Shaders, int Sounds, int GlyphPages);
