using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop.Rendering3D;

/// <summary>
/// The OpenGL calls raylib's binding lacks that the 3D pass needs: the name of the rasteriser (to
/// know a software one), whether the window is multisampled and switching multisampling, through the system's OpenGL library to the
/// current context (where it cannot be found they do nothing), handing the commands given so far to
/// the rasteriser, and raylib's own framebuffer blit,
/// whose binding takes no arguments.
/// </summary>
internal static unsafe partial class NativeGl
{
    private const uint GlRenderer = 0x1F01;
    private const uint GlMultisample = 0x809D;
    private const uint GlSampleBuffers = 0x80A8;

    private static readonly delegate* unmanaged<uint, byte*> GetString;
    private static readonly delegate* unmanaged<uint, void> Enable;
    private static readonly delegate* unmanaged<uint, void> Disable;
    private static readonly delegate* unmanaged<uint, int*, void> GetIntegerv;
    private static readonly delegate* unmanaged<void> FlushCommands;

    static NativeGl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glGetString", out var gs)) GetString = (delegate* unmanaged<uint, byte*>)gs;
            if (NativeLibrary.TryGetExport(lib, "glEnable", out var en)) Enable = (delegate* unmanaged<uint, void>)en;
            if (NativeLibrary.TryGetExport(lib, "glDisable", out var dis)) Disable = (delegate* unmanaged<uint, void>)dis;
            if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var gi)) GetIntegerv = (delegate* unmanaged<uint, int*, void>)gi;
            if (NativeLibrary.TryGetExport(lib, "glFlush", out var fl)) FlushCommands = (delegate* unmanaged<void>)fl;
            break;
        }
    }

    /// <summary>The current context's renderer name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or "".</summary>
    public static string Renderer()
    {
        if (GetString == null) return "";
        var p = GetString(GlRenderer);
        return p == null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    /// <summary>Whether the bound framebuffer (the window's, outside a render texture) is multisampled; true when it cannot be asked.</summary>
    public static bool Multisampled()
    {
        if (GetIntegerv == null) return true;
        var buffers = 1;
        GetIntegerv(GlSampleBuffers, &buffers);
        return buffers != 0;
    }

    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase);

    /// <summary>Copies a rectangle of the bound read framebuffer into the bound draw framebuffer (the buffers of <paramref name="mask"/>, nearest).</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int mask);

    /// <summary>Hands the commands given so far to the rasteriser without waiting for them (glFlush).</summary>
    public static void Flush()
    {
        if (FlushCommands != null) FlushCommands();
    }

    public static void Multisample(bool on)
    {
        if (on && Enable != null) Enable(GlMultisample);
        else if (!on && Disable != null) Disable(GlMultisample);
    }
}
