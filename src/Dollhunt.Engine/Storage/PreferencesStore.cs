using System.Text.Json;

namespace Dollhunt.Engine.Storage;

/// <summary>
/// The saved integer settings and progress of the game, kept in one small JSON file.
/// </summary>
/// <remarks>
/// Writes go to a temporary file of this store's own (unique per save, so two programs on one data folder never
/// share one) that then replaces the real file: a crash during a save leaves either the old or the new file, and of
/// two programs saving at once the last complete write wins. A file whose contents cannot be read is moved aside
/// (never deleted) with one warning, the store keeps every entry whose own bytes survived
/// (<see cref="PreferencesReader"/>) and writes them back at once, so the next launch finds them too.
/// <para>No file problem stops the game. When the file cannot be read (locked, unreadable) or written (read-only
/// folder, full disk, a folder where the file should be, a data path that is a file) the store warns once, keeps the
/// values in memory and the game plays on; a later save that works ends the problem silently. A file that exists but
/// could not be read, or a damaged one that could not be moved aside, is never overwritten.</para>
/// Values change in memory until <see cref="Save"/>.
/// </remarks>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.json";

    /// <summary>A bigger file is not one this store wrote: it counts as damaged.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Temporary files this old are left over from a crash (a running save takes milliseconds).</summary>
    private static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromMinutes(10);

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _kept = new(StringComparer.Ordinal);
    private readonly IReadOnlySet<string> _integerKeys;
    private readonly Action<string>? _warn;
    private readonly IPreferencesFiles _files;
    private readonly string _fileName = FileName;
    private bool _saveProblemReported;

    /// <param name="folder">Where the file lives; created on the first save.</param>
    /// <param name="warn">Receives the warnings about a damaged file or a failed read or save.</param>
    /// <param name="files">The file system; null: the disk.</param>
    /// <param name="integerKeys">
    /// The keys this program reads as whole numbers: another kind of value under one of them makes the file damaged,
    /// while any value under another key is kept as written.
    /// </param>
    /// <param name="fileName">The file's name in the folder; null: <see cref="FileName"/>. A second store (the desktop's settings) keeps its own file.</param>
    public PreferencesStore(string folder, Action<string>? warn = null, IPreferencesFiles? files = null, IEnumerable<string>? integerKeys = null, string? fileName = null)
    {
        Folder = folder;
        _fileName = fileName ?? FileName;
        _warn = warn;
        _files = files ?? DiskFiles.Instance;
        _integerKeys = new HashSet<string>(integerKeys ?? [], StringComparer.Ordinal);
        Load();
    }

    /// <summary>A store that never touches the disk (tools and benchmarks).</summary>
    public static PreferencesStore InMemory() => new();

    private PreferencesStore()
    {
        Folder = "";
        _files = DiskFiles.Instance;
        _integerKeys = new HashSet<string>();
        IsInMemory = true;
    }

    public string Folder { get; }
    public bool IsInMemory { get; }
    public string FilePath => Path.Combine(Folder, _fileName);

    /// <summary>Where a damaged file was moved, when that happened at load.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the file on disk must not be replaced: it exists but could not be read or moved aside.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>True after a save that did not reach the disk, until one does.</summary>
    public bool LastSaveFailed { get; private set; }

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME/dollhunt, else ~/.local/share/dollhunt (the OS's own folder elsewhere).</summary>
    public static string DefaultFolder()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (OperatingSystem.IsLinux())
        {
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(baseDir, "dollhunt");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Dollhunt");
    }

    /// <summary>
    /// The user's configuration folder for the game: $XDG_CONFIG_HOME/dollhunt, else ~/.config/dollhunt (the OS's own
    /// roaming folder elsewhere). Settings live here, apart from the progress, so clearing one never loses the other.
    /// </summary>
    public static string DefaultConfigFolder()
    {
        if (OperatingSystem.IsLinux())
        {
            string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? xdg
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(baseDir, "dollhunt");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Dollhunt");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        _kept.Remove(key);
    }

    public void DeleteKey(string key)
    {
        _values.Remove(key);
        _kept.Remove(key);
    }

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Writes every value to disk atomically; a failure is a warning (the first of a run of them), never an exception.</summary>
    public void Save()
    {
        if (IsInMemory || IsReadOnly) return;
        string tmp = Path.Combine(Folder, $"{_fileName}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        bool started = false;
        try
        {
            _files.CreateDirectory(Folder);
            started = true;
            _files.WriteNew(tmp, Contents());
            _files.Move(tmp, FilePath, overwrite: true);
            LastSaveFailed = false;
            _saveProblemReported = false;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            LastSaveFailed = true;
            // A write cut off by a full disk has already created the file.
            if (started) TryDelete(tmp);
            ReportSaveProblem($"could not save progress to {FilePath} ({Reason(e)})");
        }
    }

    private void Load()
    {
        try
        {
            if (_files.FileExists(Folder))
            {
                ReportSaveProblem($"the data folder {Folder} is a file");
                return;
            }
            if (_files.DirectoryExists(FilePath))
            {
                ReportSaveProblem($"{FilePath} is a folder, not a file");
                return;
            }
            if (_files.DirectoryExists(Folder)) RemoveStaleTemporaries();
            if (!_files.FileExists(FilePath)) return;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            ReportSaveProblem($"the data folder {Folder} cannot be read ({Reason(e)})");
            return;
        }

        byte[]? bytes;
        try
        {
            bytes = _files.Read(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // Not known to be damaged (it may be locked for a moment): keep it untouched rather than overwrite progress.
            IsReadOnly = true;
            _warn?.Invoke($"saved progress in {FilePath} could not be read ({Reason(e)}); playing from the start with progress in memory, and leaving the file as it is");
            return;
        }

        if (bytes == null)
        {
            SetAside($"the file is longer than {MaxFileBytes} bytes");
            return;
        }
        PreferencesReader.Result read = PreferencesReader.Read(bytes, _integerKeys);
        foreach (var kv in read.Integers) _values[kv.Key] = kv.Value;
        foreach (var kv in read.Kept) _kept[kv.Key] = kv.Value;
        if (read.Damage == null) return;
        SetAside(read.Damage);
        if (SetAsidePath != null && _values.Count > 0) Save();
    }

    /// <summary>Every entry in key order, the ones this store does not read as written.</summary>
    private byte[] Contents()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (string key in _values.Keys.Concat(_kept.Keys).Order(StringComparer.Ordinal))
            {
                if (_values.TryGetValue(key, out int v)) json.WriteNumber(key, v);
                else
                {
                    json.WritePropertyName(key);
                    json.WriteRawValue(_kept[key]);
                }
            }
            json.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    private void SetAside(string reason)
    {
        string keptText = _values.Count == 0
            ? "started fresh"
            : "kept what it still held (" + string.Join(", ", _values.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key} = {kv.Value}")) + ")";
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            string target = FilePath + ".damaged-" + stamp;
            for (int n = 1; _files.FileExists(target); n++) target = FilePath + ".damaged-" + stamp + "-" + n;
            _files.Move(FilePath, target, overwrite: false);
            SetAsidePath = target;
            _warn?.Invoke($"saved progress in {FilePath} could not be read ({reason}); moved it to {target} and {keptText}");
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            IsReadOnly = true;
            _warn?.Invoke($"saved progress in {FilePath} could not be read ({reason}) nor moved aside ({Reason(e)}); {keptText}, playing with progress in memory, without overwriting it");
        }
    }

    /// <summary>Temporary files of saves that crashed long ago; a fresh one may belong to another program saving now.</summary>
    private void RemoveStaleTemporaries()
    {
        foreach (string stale in _files.FilesWrittenBefore(Folder, _fileName + ".*.tmp", DateTime.UtcNow - StaleTemporaryAge)) TryDelete(stale);
        string legacy = FilePath + ".tmp";
        if (_files.FileExists(legacy)) TryDelete(legacy);
    }

    private void TryDelete(string path)
    {
        try
        {
            _files.Delete(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // A leftover temporary file is harmless: the next load's clean-up tries again.
        }
    }

    private void ReportSaveProblem(string problem)
    {
        if (_saveProblemReported) return;
        _saveProblemReported = true;
        _warn?.Invoke(problem + "; playing on with progress in memory (it is not saved until this is fixed)");
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or System.Security.SecurityException or NotSupportedException or ArgumentException;

    private static string Reason(Exception e) => e.Message.TrimEnd('.');
}
