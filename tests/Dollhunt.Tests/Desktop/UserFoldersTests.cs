/*
 * Checks which folder the desktop program picks for pictures, and how its run logs are written and
 * pruned. The folder cases feed PicturesFolder.UserPictures with lookups made from in-memory data,
 * so the machine's own settings play no part, while the log tests work on real files in a
 * temporary folder. The last test depends on the process-wide console writers, which must be back
 * in place once the log is disposed.
 */
using Dollhunt.Desktop;
using Dollhunt.Desktop.Platform;
using Dollhunt.Tests.Support;

namespace Dollhunt.Tests.Desktop;

/// <summary>Where F12's pictures go on Linux (the XDG pictures folder) and how many run logs are kept.</summary>
public sealed class UserFoldersTests
{
    /// <summary>XDG_PICTURES_DIR, the user-dirs.dirs line (null: no such file), the folder expected.</summary>
    public static TheoryData<string?, string?, string> PictureCases => new()
    {
        { "/data/pics", "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/data/pics" },
        { null, "XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/ann/Bilder" },
        { null, "XDG_PICTURES_DIR=\"/mnt/photos\"", "/mnt/photos" },
        // "$HOME/" means the desktop has turned the folder off; a relative path is not valid there.
        { null, "XDG_PICTURES_DIR=\"$HOME/\"", "/home/ann/Pictures" },
        { null, "XDG_PICTURES_DIR=\"Pictures\"", "/home/ann/Pictures" },
        { "relative/dir", null, "/home/ann/Pictures" },
        { null, null, "/home/ann/Pictures" },
    };

    [Theory]
    [MemberData(nameof(PictureCases))]
    public void Screenshots_go_to_the_XDG_pictures_folder(string? envDir, string? userDirsLine, string expected)
    {
        // On other systems the cases return here and count as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return;
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["XDG_PICTURES_DIR"] = envDir };
        string userDirs = "/home/ann/.config/user-dirs.dirs";
        // The second lambda admits the file only at the path under HOME and only when the case has
        // a line, so a null line stands for a missing file. The wanted entry comes third, after a
        // comment and another key, so the reader has to pass over both.
        string got = PicturesFolder.UserPictures(
            name => env.GetValueOrDefault(name),
            path => userDirsLine != null && path == userDirs,
            _ => ["# written by xdg-user-dirs-update", "XDG_DESKTOP_DIR=\"$HOME/Desktop\"", userDirsLine!]);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Only_the_newest_run_logs_are_kept()
    {
        using var temp = new TempFolder();
        string[] names = Enumerable.Range(0, RunLog.Kept + 3).Select(i => $"dollhunt-20270101-0000{i:00}-000.log").ToArray();
        // Written newest first, so write times run against the names: pruning has to go by name to
        // keep the right ones.
        foreach (string n in names.Reverse()) File.WriteAllText(temp.File(n), n);
        File.WriteAllText(temp.File("notes.txt"), "not a log");

        RunLog.Prune(temp.Path, RunLog.Kept);

        string[] left = Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        // Three of the Kept + 3 logs must go, the lowest numbers first. notes.txt sorts after
        // every "dollhunt" name and must survive because it is not a log.
        Assert.Equal(names[^RunLog.Kept..].Append("notes.txt"), left);
    }

    [Fact]
    public void A_run_log_holds_what_standard_output_and_error_show()
    {
        using var temp = new TempFolder();
        TextWriter outBefore = Console.Out, errorBefore = Console.Error;
        string path;
        using (RunLog log = RunLog.Start(temp.Path, new DateTime(2027, 1, 3, 8, 0, 0))!)
        {
            path = log.Path;
            Console.WriteLine("level 1 loaded: arena-01");
            Console.Error.WriteLine("frame failed: boom");
        }
        // The inner using has ended by now, so the log is closed and can be read, and the very
        // same writer objects must be installed again.
        Assert.Same(outBefore, Console.Out);
        Assert.Same(errorBefore, Console.Error);
        Assert.Equal(Path.Combine(temp.Path, "logs", "dollhunt-20270103-080000-000.log"), path);
        Assert.Equal(["level 1 loaded: arena-01", "frame failed: boom"], File.ReadAllLines(path));
    }
}
