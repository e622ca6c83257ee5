namespace Dollhunt.Cli.Fuzz;

/// <summary>A private copy of the levels folder in the temp folder, where one worker writes its mutants.</summary>
public sealed class FuzzWorkspace : IDisposable
{
    public FuzzWorkspace(string source)
    {
        Folder = Path.Combine(Path.GetTempPath(), "dollhunt-fuzz-" + Guid.NewGuid().ToString("N"), "levels");
        foreach (string f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(Folder, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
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
