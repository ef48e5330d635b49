using System.Runtime.InteropServices;

namespace Homeward.Desktop;

/// <summary>
/// How the C library's allocator treats the large blocks the graphics driver takes, such as the
/// window's colour buffers, which are made again each time the window changes size, and the
/// 64 KiB blocks a software driver sorts a frame's triangles into, taken and freed with every
/// frame drawn whole. By default glibc raises its threshold for serving a block from its own
/// mapping after such a block is freed, so the next ones come from the main heap, which is
/// seldom given back: every resize left the heap a few megabytes larger, and the heap kept the
/// largest frame's blocks for ever. A fixed threshold below those blocks keeps them in mappings
/// of their own, returned to the system when freed.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3;   // M_MMAP_THRESHOLD in glibc's malloc.h
    private const int Threshold = 32 * 1024;

    /// <summary>Fixes the threshold on Linux with glibc; elsewhere, or without the call, nothing happens.</summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetOption(MmapThreshold, Threshold);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl has no such option): it keeps its own ways.
        }
    }

    /// <summary>Gives the free pages inside the C library's heap back to the system (Linux with glibc; elsewhere nothing).</summary>
    public static void GiveBackFreePages()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = Trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int Trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int option, int value);
}
