using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Dollhunt.Desktop.Platform;

/// <summary>
/// Every mouse button press and release the window system delivers, in order, even when both arrive between two
/// frames. Raylib keeps only each button's state at the end of its event poll, so a touchpad tap (press and release
/// in one batch) never shows as pressed; this listens one level lower, on the window's button callback, and passes
/// each event on to Raylib unchanged.
/// </summary>
/// <remarks>
/// The callback is installed through the window library inside the Raylib binary: its functions are not exported, so
/// they are found in the binary's symbol table (Linux ELF builds keep one) and located relative to an exported Raylib
/// function. Where that is not possible (another system, a stripped build) <see cref="Installed"/> stays false and
/// the caller falls back to Raylib's per-frame edges.
/// </remarks>
internal static unsafe class MouseButtonEvents
{
    private const int Capacity = 64;
    private static readonly (int Button, bool Pressed)[] Queue = new (int, bool)[Capacity];
    private static int _count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    /// <summary>True once the callback is in place.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Why it is not installed, for the log.</summary>
    public static string? FailureReason { get; private set; }

    /// <summary>Installs the callback on the open window; call once after the window exists.</summary>
    public static void Install()
    {
        if (Installed) return;
        try
        {
            if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("only the Linux build is looked into");
            string path = FindLoadedLibrary("libraylib.so") ?? throw new FileNotFoundException("libraylib.so is not mapped");
            Dictionary<string, ulong> symbols = ReadSymbols(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback");
            nint lib = NativeLibrary.Load(path);
            nint initWindow = NativeLibrary.GetExport(lib, "InitWindow");
            nint baseAddress = initWindow - (nint)symbols["InitWindow"];
            var getContext = (delegate* unmanaged[Cdecl]<nint>)(baseAddress + (nint)symbols["glfwGetCurrentContext"]);
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)(baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            nint window = getContext();
            if (window == 0) throw new InvalidOperationException("no current window");
            _previous = setCallback(window, &OnMouseButton);
            Installed = true;
        }
        catch (Exception e) when (e is IOException or KeyNotFoundException or DllNotFoundException or EntryPointNotFoundException or InvalidOperationException or PlatformNotSupportedException or BadImageFormatException)
        {
            FailureReason = e.Message;
        }
    }

    /// <summary>Hands the events since the last call to <paramref name="sink"/> in order and forgets them.</summary>
    public static void Drain(Action<int, bool> sink)
    {
        for (int i = 0; i < _count; i++) sink(Queue[i].Button, Queue[i].Pressed);
        _count = 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // action: 1 press, 0 release (the window library has no other for buttons).
        if (button is >= 0 and < 3 && _count < Capacity) Queue[_count++] = (button, action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }

    private static string? FindLoadedLibrary(string fileName)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith(fileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }

    /// <summary>Values of the named symbols from an ELF64 file's symbol table.</summary>
    private static Dictionary<string, ulong> ReadSymbols(string path, params string[] names)
    {
        byte[] elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[4] != 2) throw new BadImageFormatException("not a 64-bit ELF file");
        ulong shoff = BitConverter.ToUInt64(elf, 0x28);
        int shentsize = BitConverter.ToUInt16(elf, 0x3a);
        int shnum = BitConverter.ToUInt16(elf, 0x3c);
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = (int)shoff + i * shentsize;
            uint type = BitConverter.ToUInt32(elf, sh + 4);
            if (type != 2 && type != 11) continue; // the full symbol table and the dynamic one
            long offset = (long)BitConverter.ToUInt64(elf, sh + 0x18);
            long size = (long)BitConverter.ToUInt64(elf, sh + 0x20);
            int link = (int)BitConverter.ToUInt32(elf, sh + 0x28);
            int strSection = (int)shoff + link * shentsize;
            long strOffset = (long)BitConverter.ToUInt64(elf, strSection + 0x18);
            for (long s = offset; s + 24 <= offset + size; s += 24)
            {
                uint nameIndex = BitConverter.ToUInt32(elf, (int)s);
                ulong value = BitConverter.ToUInt64(elf, (int)s + 8);
                if (value == 0) continue;
                int start = (int)(strOffset + nameIndex);
                int end = Array.IndexOf(elf, (byte)0, start);
                string name = Encoding.ASCII.GetString(elf, start, end - start);
                if (wanted.Contains(name)) found[name] = value;
            }
        }
        foreach (string n in names)
        {
            if (!found.ContainsKey(n)) throw new KeyNotFoundException($"symbol {n} not found in {path}");
        }
        return found;
    }
}
