using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dollhunt.Desktop.Platform;

/// <summary>
/// The Windows build is a windowed program (no console window opens with it), so it has no console of its own; started
/// from a command prompt it writes to that prompt's console instead, so <c>--help</c>, <c>--version</c> and the log
/// lines still show where they were asked for. Output redirected to a file or pipe is left as it is.
/// </summary>
internal static partial class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutputHandle = -11;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            if (GetStdHandle(StdOutputHandle) != 0) return;
            if (!AttachConsole(AttachParentProcess)) return;
            var handle = new SafeFileHandle(CreateFileW("CONOUT$", GenericWrite, FileShareWrite, 0, OpenExisting, 0, 0), ownsHandle: true);
            if (handle.IsInvalid) return;
            var writer = new StreamWriter(new FileStream(handle, FileAccess.Write)) { AutoFlush = true };
            // The prompt has already printed its next prompt line; start on a fresh line below it.
            writer.WriteLine();
            Console.SetOut(writer);
            Console.SetError(writer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            // No console to reach: the log file in the data folder still holds the output.
        }
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
