using System.Runtime.InteropServices;

namespace QEX.Engine.Raylib;

/// <summary>
/// Finds OpenGL calls that rlgl does not wrap: from raylib's own GL loader when the native library exports
/// it, else from the system GL library, so they run on the context raylib made. Needs a current context.
/// </summary>
internal static unsafe class GlFunctions
{
    private static IntPtr _raylib;
    private static IntPtr _system;

    /// <summary>The call's address, or zero when neither library has it.</summary>
    public static IntPtr Find(string name)
    {
        if (_raylib == IntPtr.Zero)
        {
            _raylib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
            _system = TryLoadSystemGl();
        }
        if (NativeLibrary.TryGetExport(_raylib, "glad_" + name, out var slot))
        {
            var fn = *(IntPtr*)slot;
            if (fn != IntPtr.Zero) return fn;
        }
        return _system != IntPtr.Zero && NativeLibrary.TryGetExport(_system, name, out var export) ? export : IntPtr.Zero;
    }

    private static IntPtr TryLoadSystemGl()
    {
        foreach (var name in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        return IntPtr.Zero;
    }
}
