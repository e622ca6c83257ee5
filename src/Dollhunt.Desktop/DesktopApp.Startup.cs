using System.Diagnostics;
using Raylib_cs;

namespace Dollhunt.Desktop;

// The window's icon and the start-up time: how long a player waits from launching the program to seeing the game.
internal sealed partial class DesktopApp
{
    private bool _firstFrameShown;

    /// <summary>The window and task bar icon, from Assets/Icon (macOS takes the app bundle's icon instead).</summary>
    private static void SetWindowIcon()
    {
        if (OperatingSystem.IsMacOS()) return;
        string path = Path.Combine(AppContext.BaseDirectory, "Assets", "Icon", "dollhunt.png");
        if (!File.Exists(path)) return;
        Image icon = Raylib.LoadImage(path);
        if (icon.Width == 0) return;
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>After the first buffer swap: one log line with the time since the process started.</summary>
    private void NoteFirstFrame()
    {
        if (_firstFrameShown) return;
        _firstFrameShown = true;
        double seconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        Console.WriteLine(FormattableString.Invariant($"first frame drawn {seconds:0.000} s after the program started"));
    }
}
