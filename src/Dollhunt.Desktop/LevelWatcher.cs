using System.Diagnostics;

namespace Dollhunt.Desktop;

/// <summary>
/// Watches the levels folder (levels, templates, animations, project settings) for saved files and hands them to the
/// frame loop once the saving has settled: editors write a file in several steps (truncate, write, rename a temporary
/// file over it), and reloading half way would show faults the finished file does not have.
/// </summary>
/// <remarks>The file system's events come on a worker thread; the frame loop takes them with <see cref="TakeSettled"/>.</remarks>
internal sealed class LevelWatcher : IDisposable
{
    /// <summary>Quiet time after the last event before the change counts as saved.</summary>
    public static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(250);

    private readonly FileSystemWatcher _watcher;
    private readonly object _lock = new();
    private readonly HashSet<string> _changed = new(StringComparer.Ordinal);
    private long _lastEvent;

    public LevelWatcher(string folder)
    {
        Folder = Path.GetFullPath(folder);
        _watcher = new FileSystemWatcher(Folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
            // The default buffer overflows when a whole folder is replaced (a branch switch); a lost event is a missed reload.
            InternalBufferSize = 64 * 1024,
        };
        _watcher.Changed += (_, e) => Note(e.FullPath);
        _watcher.Created += (_, e) => Note(e.FullPath);
        _watcher.Deleted += (_, e) => Note(e.FullPath);
        _watcher.Renamed += (_, e) => Note(e.FullPath);
        _watcher.Error += (_, _) => Note(Path.Combine(Folder, ProjectSettingsName));
        _watcher.EnableRaisingEvents = true;
    }

    private const string ProjectSettingsName = Engine.Levels.ProjectSettings.FileName;

    public string Folder { get; }

    private void Note(string path)
    {
        if (!LevelReloader.IsLevelData(path)) return;
        lock (_lock)
        {
            _changed.Add(path);
            _lastEvent = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>The level files saved since the last call, once none has changed for <see cref="Settle"/>; else null.</summary>
    public IReadOnlyList<string>? TakeSettled()
    {
        lock (_lock)
        {
            if (_changed.Count == 0 || Stopwatch.GetElapsedTime(_lastEvent) < Settle) return null;
            string[] files = _changed.ToArray();
            _changed.Clear();
            return files;
        }
    }

    public void Dispose() => _watcher.Dispose();
}
