using Raylib_cs;
using RenderTexture = QEX.Engine.Rendering.RenderTexture;

namespace QEX.Engine.Raylib;

/// <summary>
/// GPU framebuffers behind render textures, with a stencil buffer where the driver allows, so masks work in
/// them. A framebuffer keeps its picture for as long as its render texture is alive, and is freed after.
/// </summary>
internal sealed class RenderTargetCache : IDisposable
{
    private readonly NativeObjects<Target> _targets = new(t => Raylib_cs.Raylib.UnloadRenderTexture(t.Framebuffer), t => 8L * t.Framebuffer.Texture.Width * t.Framebuffer.Texture.Height);

    public int Count => _targets.Count;

    public (RenderTexture2D Target, bool HasStencil) Get(RenderTexture texture)
    {
        if (!_targets.TryGet(texture, null, out var entry) || entry == null)
        {
            var (framebuffer, hasStencil) = GlStencil.Available && GlStencil.RenderbuffersAvailable
                ? WithStencil(texture.Width, texture.Height)
                : (Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height), false);
            Raylib_cs.Raylib.SetTextureFilter(framebuffer.Texture, TextureFilter.Bilinear);
            entry = new Target(framebuffer, hasStencil);
            _targets.Add(texture, null, entry);
        }
        return (entry.Framebuffer, entry.HasStencil);
    }

    /// <summary>Frees the framebuffers of render textures that are gone; call between frames.</summary>
    public void FreeUnused() => _targets.FreeReleased();

    public void Dispose() => _targets.Dispose();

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

    private sealed record Target(RenderTexture2D Framebuffer, bool HasStencil);
}
