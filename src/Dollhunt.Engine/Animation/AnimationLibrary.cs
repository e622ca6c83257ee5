namespace Dollhunt.Engine.Animation;

/// <summary>
/// Finds and caches animation controller files: <c>NAME.yaml</c> under the library's folder. A level loader has
/// one for its own levels folder (<see cref="Levels.LevelLoader.Animations"/>), which the levels it builds use; the
/// <see cref="Shared"/> one, for levels made in code, looks for the first <c>levels/animations</c> walking up from
/// the program's folder or the working folder.
/// </summary>
/// <remarks>A controller is loaded once per file and shared by every animator naming it (it is immutable);
/// a file changed on disk is read again on the next load.</remarks>
public sealed class AnimationLibrary
{
    private readonly Dictionary<string, (DateTime stamp, AnimatorController controller)> _cache = new(StringComparer.Ordinal);
    private string? _root;

    public AnimationLibrary(string? rootDirectory = null) => _root = rootDirectory;

    /// <summary>The library the <see cref="Animator"/> uses; a host may replace it or set its folder.</summary>
    public static AnimationLibrary Shared { get; set; } = new();

    /// <summary>The folder of the controller files.</summary>
    public string RootDirectory
    {
        get => _root ??= FindDefaultRoot() ?? throw new DirectoryNotFoundException(
            $"no folder levels/animations above {AppContext.BaseDirectory} or {Environment.CurrentDirectory}; set AnimationLibrary.Shared.RootDirectory");
        set
        {
            _root = value;
            _cache.Clear();
        }
    }

    /// <summary>The controller in <c>NAME.yaml</c>; <paramref name="name"/> may hold sub-folders ("monsters/giant").</summary>
    /// <exception cref="AnimationFileException">The file is missing or has a fault.</exception>
    public AnimatorController Load(string name)
    {
        string file = FileName(name);
        string path = Path.GetFullPath(Path.Combine(RootDirectory, file));
        string display = Path.Combine("levels", "animations", file);
        if (!File.Exists(path)) throw new AnimationFileException(display, 0, $"no such animation controller file (looked for {path})");
        DateTime stamp = File.GetLastWriteTimeUtc(path);
        if (_cache.TryGetValue(path, out var hit) && hit.stamp == stamp) return hit.controller;
        AnimatorController controller = AnimationLoader.LoadFile(path, display);
        _cache[path] = (stamp, controller);
        return controller;
    }

    /// <summary>The full path of the controller file <paramref name="name"/> stands for, whether or not it exists.</summary>
    /// <exception cref="AnimationFileException">The name is not a controller name (empty, rooted, or with '..').</exception>
    public string FileOf(string name) => Path.GetFullPath(Path.Combine(RootDirectory, FileName(name)));

    private static string FileName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..") || Path.IsPathRooted(name))
            throw new AnimationFileException(name, 0, "a controller is named by its file under levels/animations, without '..' (e.g. 'monster')");
        return name.EndsWith(".yaml", StringComparison.Ordinal) ? name : name + ".yaml";
    }

    private static string? FindDefaultRoot()
    {
        foreach (string start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "levels", "animations");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
