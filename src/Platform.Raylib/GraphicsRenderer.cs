using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace LastBase.Platform.Raylib;

/// <summary>Which OpenGL renderer draws the window's frames, read from the current context once the window is
/// open: a software renderer on the processor pays for every pixel (and every sample of it) with processor time.</summary>
static unsafe class GraphicsRenderer
{
    const uint GlRenderer = 0x1F01;

    /// <summary>OpenGL's renderer string of the current context, or null where it cannot be read.</summary>
    public static string? Name()
    {
        try
        {
            var getString = GetStringFunction();
            if (getString == IntPtr.Zero) return null;
            var text = ((delegate* unmanaged<uint, byte*>)getString)(GlRenderer);
            return text is null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The renderers of Mesa that draw on the processor.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>raylib's native library keeps the OpenGL functions it loaded in exported pointers; where it does
    /// not, the system's OpenGL library exports the function itself.</summary>
    static IntPtr GetStringFunction()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, "glad_glGetString", out var slot) && *(IntPtr*)slot is var loaded && loaded != IntPtr.Zero)
            return loaded;
        foreach (var name in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glGetString", out var f)) return f;
        return IntPtr.Zero;
    }
}
