using System.Runtime.InteropServices;

namespace Kivo.Engine.Core;

/// <summary>
/// The C heap that pixels live on (Skia's bitmaps and buffers). By default glibc raises its
/// threshold for mapping large blocks each time one is freed, after which freed pictures stay in
/// the process's heap instead of going back to the system, and gives every thread a heap of its
/// own that keeps what it freed; a fixed threshold and few heaps give them back.
/// Elsewhere than on glibc this does nothing.
/// </summary>
public static partial class NativeHeap
{
    const int MmapThresholdOption = -3;
    const int ArenaMaxOption = -8;
    const int LargeBlockBytes = 128 * 1024;
    const int Arenas = 2;

    static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Once per process, before pictures are made: large blocks are always mapped on their own, and
    /// the worker threads that decode pictures share a couple of heaps instead of keeping one each.
    /// </summary>
    public static void MapLargeBlocks() => Call(() => MallOpt(MmapThresholdOption, LargeBlockBytes) & MallOpt(ArenaMaxOption, Arenas));

    /// <summary>Gives freed memory at the end of the heap back to the system, as after leaving a screen of pictures.</summary>
    public static void Trim() => Call(() => MallocTrim(0));

    static void Call(Func<int> call)
    {
        if (unavailable) return;
        try { call(); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int option, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
