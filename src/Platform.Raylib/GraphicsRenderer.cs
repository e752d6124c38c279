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
            var getString = Function("glGetString");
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

    static IntPtr flush = (IntPtr)(-1);

    /// <summary>Hands the drawing sent so far to the renderer without waiting for it: a software renderer starts
    /// shading those pixels on its threads while the next draws are prepared, instead of shading the whole frame
    /// only when it is presented. Nothing where the function cannot be found.</summary>
    public static void Flush()
    {
        if (flush == (IntPtr)(-1))
        {
            try { flush = Function("glFlush"); }
            catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException) { flush = IntPtr.Zero; }
        }
        if (flush != IntPtr.Zero) ((delegate* unmanaged<void>)flush)();
    }

    /// <summary>An OpenGL function of the current context: raylib's native library keeps those it loaded in exported
    /// pointers; where it does not, the system's OpenGL library exports the function itself. Zero where neither has it.</summary>
    static IntPtr Function(string name)
    {
        if (NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out var lib)
            && NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) && *(IntPtr*)slot is var loaded && loaded != IntPtr.Zero)
            return loaded;
        foreach (var file in new[] { "libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
            if (NativeLibrary.TryLoad(file, out var gl) && NativeLibrary.TryGetExport(gl, name, out var f)) return f;
        return IntPtr.Zero;
    }
}
