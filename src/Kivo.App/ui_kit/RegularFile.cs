using System.Runtime.InteropServices;

namespace Kivo.App.ui_kit;

/// <summary>
/// Whether a path (its links followed) is a plain file, not a pipe, socket or device: .NET tells
/// these apart nowhere, so on Linux and macOS the system is asked. Elsewhere only plain files can
/// be listed in a folder, so every existing file counts.
/// </summary>
public static partial class RegularFile
{
    const int TypeMask = 0xF000;
    const int TypeRegular = 0x8000;

    public static bool Is(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            if (OperatingSystem.IsLinux()) return LinuxMode(path) is { } mode && (mode & TypeMask) == TypeRegular;
            if (OperatingSystem.IsMacOS()) return MacMode(path) is { } mode && (mode & TypeMask) == TypeRegular;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        return true;
    }

    // statx's record is the same on every Linux architecture; its mode is a 16-bit field at byte 28.
    static int? LinuxMode(string path)
    {
        const int AtCurrentFolder = -100;
        const uint StatxType = 1;
        var record = new byte[256];
        if (Statx(AtCurrentFolder, path, 0, StatxType, record) != 0) return null;
        return BitConverter.ToUInt16(record, 28);
    }

    // macOS's 64-bit stat record starts with a 32-bit device and then the 16-bit mode.
    static int? MacMode(string path)
    {
        var record = new byte[256];
        if (MacStat(path, record) != 0) return null;
        return BitConverter.ToUInt16(record, 4);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int folder, string path, int flags, uint mask, [Out] byte[] record);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MacStat(string path, [Out] byte[] record);
}
