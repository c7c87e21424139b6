using Raylib_cs;

namespace QEX.Engine.Raylib;

/// <summary>The few OpenGL stencil calls rlgl does not wrap, found through <see cref="GlFunctions"/>.</summary>
internal static unsafe class GlStencil
{
    private const uint StencilTest = 0x0B90;
    private const uint StencilBufferBit = 0x0400;
    private const uint Always = 0x0207;
    private const uint Equal = 0x0202;
    private const uint NotEqual = 0x0205;
    private const uint Keep = 0x1E00;
    private const uint Replace = 0x1E01;

    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private static delegate* unmanaged<uint, void> _stencilMask;
    private static delegate* unmanaged<int, void> _clearStencil;
    private static delegate* unmanaged<uint, void> _clear;
    private static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private static delegate* unmanaged<int, uint*, void> _genRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindRenderbuffer;
    private static delegate* unmanaged<uint, uint, int, int, void> _renderbufferStorage;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;

    private const uint Renderbuffer = 0x8D41;
    private const uint Framebuffer = 0x8D40;
    private const uint Depth24Stencil8 = 0x88F0;
    private const uint DepthStencilAttachment = 0x821A;
    private const uint Rgba = 0x1908;
    private const uint UnsignedByte = 0x1401;

    public static bool Available { get; private set; }

    /// <summary>Render textures can get a stencil buffer too.</summary>
    public static bool RenderbuffersAvailable { get; private set; }

    /// <summary>
    /// Resolves the calls; needs a current GL context. False when any is missing or the window has no
    /// stencil bits, since masked drawing would then leak outside its masks.
    /// </summary>
    public static bool Load()
    {
        _enable = (delegate* unmanaged<uint, void>)GlFunctions.Find("glEnable");
        _disable = (delegate* unmanaged<uint, void>)GlFunctions.Find("glDisable");
        _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)GlFunctions.Find("glStencilFunc");
        _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)GlFunctions.Find("glStencilOp");
        _stencilMask = (delegate* unmanaged<uint, void>)GlFunctions.Find("glStencilMask");
        _clearStencil = (delegate* unmanaged<int, void>)GlFunctions.Find("glClearStencil");
        _clear = (delegate* unmanaged<uint, void>)GlFunctions.Find("glClear");
        _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)GlFunctions.Find("glReadPixels");
        _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)GlFunctions.Find("glGenRenderbuffers");
        _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)GlFunctions.Find("glBindRenderbuffer");
        _renderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)GlFunctions.Find("glRenderbufferStorage");
        _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)GlFunctions.Find("glFramebufferRenderbuffer");
        RenderbuffersAvailable = _genRenderbuffers != null && _bindRenderbuffer != null && _renderbufferStorage != null && _framebufferRenderbuffer != null;
        Available = _enable != null && _disable != null && _stencilFunc != null && _stencilOp != null
            && _stencilMask != null && _clearStencil != null && _clear != null && _readPixels != null && WindowHasStencil();
        return Available;
    }

    /// <summary>Clears the stencil to 0 and makes following draws write 1 where they cover, without colour.</summary>
    public static void BeginMaskWrite()
    {
        Rlgl.DrawRenderBatchActive();
        _stencilMask(0xFF);
        _clearStencil(0);
        _clear(StencilBufferBit);
        _enable(StencilTest);
        _stencilFunc(Always, 1, 0xFF);
        _stencilOp(Keep, Keep, Replace);
        Rlgl.ColorMask(false, false, false, false);
    }

    public static void EndMaskWrite()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        _stencilOp(Keep, Keep, Keep);
        _stencilMask(0x00);
    }

    /// <summary>Following draws pass only inside the mask, only outside it, or everywhere.</summary>
    public static void Test(Rendering.SpriteMaskInteraction interaction)
    {
        Rlgl.DrawRenderBatchActive();
        switch (interaction)
        {
            case Rendering.SpriteMaskInteraction.VisibleInsideMask:
                _enable(StencilTest);
                _stencilFunc(Equal, 1, 0xFF);
                break;
            case Rendering.SpriteMaskInteraction.VisibleOutsideMask:
                _enable(StencilTest);
                _stencilFunc(NotEqual, 1, 0xFF);
                break;
            default:
                _disable(StencilTest);
                break;
        }
    }

    public static void Reset()
    {
        Rlgl.DrawRenderBatchActive();
        _disable(StencilTest);
        _stencilMask(0xFF);
    }

    /// <summary>
    /// Draws a pixel where the stencil differs from what was cleared: with a stencil buffer it must
    /// fail, without one the test always passes. GL cannot be asked reliably for the window's bits.
    /// </summary>
    private static bool WindowHasStencil()
    {
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        _stencilMask(0xFF);
        _clearStencil(1);
        _clear(StencilBufferBit);
        _enable(StencilTest);
        _stencilFunc(NotEqual, 1, 0xFF);
        Raylib_cs.Raylib.DrawRectangle(0, Raylib_cs.Raylib.GetScreenHeight() - 4, 4, 4, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        _disable(StencilTest);
        uint pixel = 0;
        _readPixels(1, 1, 1, 1, Rgba, UnsignedByte, &pixel);
        Rlgl.ClearScreenBuffers();
        return (pixel & 0xFF) == 0;
    }

    /// <summary>Attaches a new depth and stencil buffer to the framebuffer bound for drawing; returns its id.</summary>
    public static uint AttachDepthStencil(int width, int height)
    {
        uint id;
        _genRenderbuffers(1, &id);
        _bindRenderbuffer(Renderbuffer, id);
        _renderbufferStorage(Renderbuffer, Depth24Stencil8, width, height);
        _framebufferRenderbuffer(Framebuffer, DepthStencilAttachment, Renderbuffer, id);
        _bindRenderbuffer(Renderbuffer, 0);
        return id;
    }
}
