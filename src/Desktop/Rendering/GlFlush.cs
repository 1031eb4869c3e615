using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>
/// OpenGL's glFlush, which rlgl does not offer: it hands what was drawn so far to the driver. Mesa's software
/// rasteriser then shades it on its worker threads while the main thread goes on preparing the rest of the frame,
/// instead of doing both one after the other at the end. Without the GL library (or the function) it does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Flush = Find();

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS()
            ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var f))
            return (delegate* unmanaged<void>)f;
        return null;
    }
}
