using Raylib_cs;
using RenderTexture = QEX.Engine.Rendering.RenderTexture;

namespace QEX.Engine.Raylib;

/// <summary>GPU framebuffers behind render textures, with a stencil buffer where the driver allows, so masks work in them.</summary>
internal sealed class RenderTargetCache : IDisposable
{
    private readonly Dictionary<RenderTexture, (RenderTexture2D Target, bool HasStencil)> _targets = new();

    public (RenderTexture2D Target, bool HasStencil) Get(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var entry)) return entry;
        entry = GlStencil.Available && GlStencil.RenderbuffersAvailable ? WithStencil(texture.Width, texture.Height) : (Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height), false);
        Raylib_cs.Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Bilinear);
        _targets[texture] = entry;
        return entry;
    }

    public void Dispose()
    {
        foreach (var (target, _) in _targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(target);
        _targets.Clear();
    }

    private static unsafe (RenderTexture2D, bool) WithStencil(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        // rlgl unbinds the framebuffer after attaching; bind it again for the raw GL attach.
        Rlgl.EnableFramebuffer(framebuffer);
        var depth = GlStencil.AttachDepthStencil(width, height);
        var complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (complete) return (target, true);
        Raylib_cs.Raylib.UnloadRenderTexture(target);
        return (Raylib_cs.Raylib.LoadRenderTexture(width, height), false);
    }
}
