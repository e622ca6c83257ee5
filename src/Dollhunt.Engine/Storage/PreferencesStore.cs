using System.Text.Json;

namespace Dollhunt.Engine.Storage;

/// <summary>
/// The saved integer settings and progress of the game, kept in one small JSON file.
/// </summary>
/// <remarks>
/// Writes go to a temporary file that then replaces the real one, so a crash during a save leaves either the old
/// or the new file, never half of one. A file that cannot be read is moved aside (never deleted) with one
/// warning, and the store starts empty, as on a first run. Values change in memory until <see cref="Save"/>.
/// </remarks>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.json";
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Action<string>? _warn;

    /// <param name="folder">Where the file lives; created on the first save.</param>
    /// <param name="warn">Receives the one warning about a damaged file.</param>
    public PreferencesStore(string folder, Action<string>? warn = null)
    {
        Folder = folder;
        _warn = warn;
        Load();
    }

    /// <summary>A store that never touches the disk (tools and benchmarks).</summary>
    public static PreferencesStore InMemory() => new(null!, null, inMemory: true);

    private PreferencesStore(string folder, Action<string>? warn, bool inMemory)
    {
        Folder = folder;
        _warn = warn;
        IsInMemory = inMemory;
    }

    public string Folder { get; }
    public bool IsInMemory { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>Where a damaged file was moved, when that happened at load.</summary>
    public string? SetAsidePath { get; private set; }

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

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out int v) ? v : defaultValue;

    public void SetInt(string key, int value) => _values[key] = value;

    public void DeleteKey(string key) => _values.Remove(key);

    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Writes every value to disk atomically.</summary>
    public void Save()
    {
        if (IsInMemory || IsReadOnly) return;
        Directory.CreateDirectory(Folder);
        string tmp = FilePath + ".tmp";
        var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(sorted, new JsonSerializerOptions { WriteIndented = true });
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using FileStream f = File.OpenRead(FilePath);
            using JsonDocument doc = JsonDocument.Parse(f);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object of keys");
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                    throw new JsonException($"the value of \"{p.Name}\" is not an integer");
                read[p.Name] = v;
            }
            foreach (var kv in read) _values[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            _values.Clear();
            SetAside(e.Message);
        }
    }

    private void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = FilePath + ".damaged-" + stamp;
        for (int n = 1; File.Exists(target); n++) target = FilePath + ".damaged-" + stamp + "-" + n;
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            _warn?.Invoke($"saved progress in {FilePath} could not be read ({reason}); kept it as {target} and started fresh");
        }
        catch (IOException e)
        {
            _warn?.Invoke($"saved progress in {FilePath} could not be read ({reason}) nor moved aside ({e.Message}); starting fresh without overwriting it");
            _readOnlyBecauseDamaged = true;
        }
    }

    private bool _readOnlyBecauseDamaged;

    /// <summary>True when a damaged file could not be moved aside; saves then go nowhere so it is not lost.</summary>
    public bool IsReadOnly => _readOnlyBecauseDamaged;
}

