using System.Runtime.InteropServices;

namespace Halvoren.Engine.Desktop;

/// <summary>
/// Caps the C library's malloc arenas. glibc gives threads that allocate at the same time arenas
/// of their own, up to eight per processor, and keeps each one's pages once touched: with the
/// window's, the rasteriser's, the embedded server's and the runtime's threads that held some
/// 3 MB more for nothing. Two arenas serve this program's native allocations, nearly all made on
/// the frame thread. Elsewhere than glibc it does nothing.
/// </summary>
public static partial class MallocArenas
{
    private const int ArenaMax = -8; // M_ARENA_MAX in glibc's malloc.h

    /// <summary>Called first thing, before the threads that would make arenas start.</summary>
    public static void Limit()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = MallOpt(ArenaMax, 2); }
        catch (EntryPointNotFoundException) { /* not glibc (musl has no arenas) */ }
        catch (DllNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int parameter, int value);
}
