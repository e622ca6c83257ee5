using System.Runtime.InteropServices;

namespace Dollhunt.Engine.Storage;

/// <summary>
/// Tells a regular file from a named pipe, a device or a socket, which the framework's file API shows alike: opening a
/// pipe to read waits for a writer for ever, and a device such as /dev/zero never ends.
/// </summary>
/// <remarks>
/// Linux only (the <c>statx</c> call, whose record is laid out alike on every processor); elsewhere every existing
/// file counts as regular and the readers' length limits remain the guard against an endless one.
/// </remarks>
public static partial class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint TypeMask = 0x0001;
    private const int ModeOffset = 28;
    private const int RecordBytes = 256;

    /// <summary>What <paramref name="path"/> is when it exists and is neither a regular file nor a folder ("a named pipe", "a device"); null otherwise.</summary>
    public static string? Special(string path)
    {
        if (!OperatingSystem.IsLinux() || path.Length == 0) return null;
        Span<byte> record = stackalloc byte[RecordBytes];
        try
        {
            if (StatX(AtCurrentFolder, path, 0, TypeMask, ref MemoryMarshal.GetReference(record)) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        int type = BitConverter.ToUInt16(record[ModeOffset..]) & 0xF000;
        return type switch
        {
            0x1000 => "a named pipe",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            _ => null,
        };
    }

    /// <exception cref="IOException"><paramref name="path"/> is not a regular file.</exception>
    public static void RequireRegular(string path)
    {
        if (Special(path) is string kind) throw new IOException($"{path} is {kind}, not a regular file");
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int StatX(int folder, string path, int flags, uint mask, ref byte record);
}
