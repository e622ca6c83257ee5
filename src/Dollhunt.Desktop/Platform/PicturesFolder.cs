namespace Dollhunt.Desktop.Platform;

/// <summary>
/// Where the user keeps pictures, for F12's screenshots: on Linux the XDG pictures folder (the environment, then
/// <c>user-dirs.dirs</c>, then ~/Pictures), elsewhere the system's own pictures folder; the game's go in a
/// "Dollhunt" folder inside it.
/// </summary>
internal static class PicturesFolder
{
    public static string ForScreenshots() => Path.Combine(UserPictures(Environment.GetEnvironmentVariable, File.Exists, File.ReadAllLines), "Dollhunt");

    /// <param name="env">The environment (injectable so a test can give any).</param>
    internal static string UserPictures(Func<string, string?> env, Func<string, bool> exists, Func<string, string[]> readLines)
    {
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux())
        {
            if (env("XDG_PICTURES_DIR") is { } direct && Path.IsPathRooted(direct)) return direct;
            string config = env("XDG_CONFIG_HOME") is { } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
            string dirs = Path.Combine(config, "user-dirs.dirs");
            if (exists(dirs) && FromUserDirs(readLines(dirs), home) is { } listed) return listed;
            return Path.Combine(home, "Pictures");
        }
        string system = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return system.Length > 0 ? system : Path.Combine(home, "Pictures");
    }

    /// <summary>The <c>XDG_PICTURES_DIR="$HOME/..."</c> line of user-dirs.dirs (only $HOME-relative or absolute paths are valid there).</summary>
    internal static string? FromUserDirs(IEnumerable<string> lines, string home)
    {
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            string value = line["XDG_PICTURES_DIR=".Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value["$HOME".Length..];
            // "$HOME/" alone means the desktop has no pictures folder set: keep the default then.
            if (!Path.IsPathRooted(value) || value.TrimEnd('/') == home.TrimEnd('/')) return null;
            return value;
        }
        return null;
    }
}
