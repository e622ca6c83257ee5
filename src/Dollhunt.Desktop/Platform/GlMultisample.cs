using System.Runtime.InteropServices;

namespace Dollhunt.Desktop.Platform;

/// <summary>
/// Switches multisampling on and off in a window made with it, at once: the samples are fixed when the window is
/// made, but GL_MULTISAMPLE decides whether drawing uses them. raylib has no call for it, so this calls OpenGL's own
/// (a GL 1.1 entry point every platform's GL library exports).
/// </summary>
internal static partial class GlMultisample
{
    private const uint GlMultisampleCap = 0x809D;
    private static bool _broken;

    /// <summary>False when the GL library or its entry point could not be found (nothing changes then).</summary>
    public static bool Set(bool on)
    {
        if (_broken) return false;
        try
        {
            if (on) Enable(GlMultisampleCap);
            else Disable(GlMultisampleCap);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _broken = true;
            return false;
        }
    }

    private static void Enable(uint cap)
    {
        if (OperatingSystem.IsWindows()) WinEnable(cap);
        else if (OperatingSystem.IsMacOS()) MacEnable(cap);
        else GlxEnable(cap);
    }

    private static void Disable(uint cap)
    {
        if (OperatingSystem.IsWindows()) WinDisable(cap);
        else if (OperatingSystem.IsMacOS()) MacDisable(cap);
        else GlxDisable(cap);
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlxEnable(uint cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlxDisable(uint cap);

    [LibraryImport("opengl32.dll", EntryPoint = "glEnable")]
    private static partial void WinEnable(uint cap);

    [LibraryImport("opengl32.dll", EntryPoint = "glDisable")]
    private static partial void WinDisable(uint cap);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glEnable")]
    private static partial void MacEnable(uint cap);

    [LibraryImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glDisable")]
    private static partial void MacDisable(uint cap);
}
