using System.Globalization;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Kivo.Bench;

/// <summary>
/// Where the process's native memory is: glibc's heaps (in use in the arenas, free but kept in
/// them, mapped on their own), Skia's caches of resources and glyphs, and the resident anonymous
/// memory beside the managed heap's committed bytes. Empty parts where the C library is not glibc.
/// </summary>
static partial class NativeMemory
{
    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint Arena, OrdBlks, SmBlks, HBlks, HBlkHd, UsmBlks, FsmBlks, UordBlks, FordBlks, KeepCost;
    }

    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    private static partial MallInfo2 MallInfo();

    static double Mb(double bytes) => bytes / 1048576.0;

    static double StatusMb(string key)
    {
        try
        {
            var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith(key, StringComparison.Ordinal));
            return line is null ? 0 : double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { return 0; }
    }

    public static string Describe()
    {
        var heap = "";
        try
        {
            var m = MallInfo();
            heap = string.Create(CultureInfo.InvariantCulture,
                $"C heap in use {Mb(m.UordBlks):0} MB, free in it {Mb(m.FordBlks):0} MB, mapped blocks {Mb(m.HBlkHd):0} MB ({m.HBlks}); ");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
        return heap + string.Create(CultureInfo.InvariantCulture,
            $"Skia's resource cache {Mb(SKGraphics.GetResourceCacheTotalBytesUsed()):0} MB, glyph cache {Mb(SKGraphics.GetFontCacheUsed()):0} MB; resident anonymous {StatusMb("RssAnon:"):0} MB, shared {StatusMb("RssShmem:"):0} MB, managed committed {Mb(GC.GetGCMemoryInfo().TotalCommittedBytes):0} MB");
    }
}
