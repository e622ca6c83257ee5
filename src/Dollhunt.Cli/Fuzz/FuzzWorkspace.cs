namespace Dollhunt.Cli.Fuzz;

/// <summary>A private copy of the levels folder in the temp folder, where one worker writes its mutants.</summary>
public sealed class FuzzWorkspace : IDisposable
{
    /// <param name="files">Every file of the levels folder by path relative to it, as read when the run began: a
    /// worker that starts late gets the same files even if the folder has changed since.</param>
    public FuzzWorkspace(IReadOnlyDictionary<string, string> files)
    {
        Folder = Path.Combine(Path.GetTempPath(), "dollhunt-fuzz-" + Guid.NewGuid().ToString("N"), "levels");
        foreach (var (relative, text) in files)
        {
            string to = PathOf(relative);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllText(to, text);
        }
    }

    public string Folder { get; }

    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public void Write(string relative, string text) => File.WriteAllText(PathOf(relative), text);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Folder)!, recursive: true);
        }
        catch (IOException)
        {
            // A temp folder left behind is harmless.
        }
    }
}
