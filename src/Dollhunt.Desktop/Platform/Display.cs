using System.Globalization;
using System.Net.Sockets;

namespace Dollhunt.Desktop.Platform;

/// <summary>
/// Whether a window can open at all, asked before the window library starts: without a display it fails deep inside
/// its start-up and the program then crashes on its first drawing call.
/// </summary>
internal static class Display
{
    /// <summary>One line saying why no window can open, or null when a display is there.</summary>
    /// <remarks>
    /// A local X display (<c>:N</c>) is tried by connecting to its socket as the window library would; a remote or a
    /// Wayland one is left to the library (<c>Raylib.IsWindowReady</c> reports its failure).
    /// </remarks>
    public static string? WhyUnavailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            return Named("WAYLAND_DISPLAY")
                ? null
                : "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (start the game in a desktop session, or under Xvfb: xvfb-run)";
        }
        if (LocalDisplayNumber(x) is int n && !LocalServerAnswers(n))
            return $"no display: no X server answers at DISPLAY={x} (/tmp/.X11-unix/X{n})";
        return null;
    }

    /// <summary>N of ":N" or ":N.S" (unix:N too); null for a remote display.</summary>
    private static int? LocalDisplayNumber(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        string host = display[..colon];
        if (host is not ("" or "unix")) return null;
        string number = display[(colon + 1)..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        return int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    /// <summary>The X server listens on a socket file or on the same name in the abstract namespace.</summary>
    private static bool LocalServerAnswers(int n)
    {
        string path = $"/tmp/.X11-unix/X{n}";
        foreach (string name in new[] { path, "\0" + path })
        {
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(name));
                return true;
            }
            catch (SocketException)
            {
            }
        }
        return false;
    }

    /// <summary>The display the window library was given, for messages.</summary>
    public static string Describe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return "the window library failed to start";
        string? x = Environment.GetEnvironmentVariable("DISPLAY"), wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return $"DISPLAY={x ?? "(unset)"}, WAYLAND_DISPLAY={wayland ?? "(unset)"}: is that display running?";
    }

    private static bool Named(string variable) => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable));
}
