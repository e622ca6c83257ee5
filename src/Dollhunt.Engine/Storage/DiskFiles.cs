namespace Dollhunt.Engine.Storage;

/// <summary>The real file system behind <see cref="PreferencesStore"/>.</summary>
public sealed class DiskFiles : IPreferencesFiles
{
    public static readonly DiskFiles Instance = new();

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public byte[]? Read(string path, int maxBytes)
    {
        FileKind.RequireRegular(path);
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[maxBytes + 1];
        int total = 0;
        while (total < buffer.Length)
        {
            int n = f.Read(buffer, total, buffer.Length - total);
            if (n == 0) return buffer[..total];
            total += n;
        }
        return null;
    }

    public void CreateDirectory(string path) => Directory.CreateDirectory(path);

    public void WriteNew(string path, byte[] bytes)
    {
        var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        try
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
            f.Dispose();
        }
        catch
        {
            // A full disk fails the write or the flush after the file exists: no half file is left behind.
            try
            {
                f.Dispose();
            }
            catch (IOException)
            {
                // Closing flushes once more and fails the same way; the file goes all the same.
            }
            File.Delete(path);
            throw;
        }
    }

    public void Move(string source, string target, bool overwrite) => File.Move(source, target, overwrite);

    public void Delete(string path) => File.Delete(path);

    /// <summary>
    /// ToList completes the listing before the store starts deleting the files it names.
    /// </summary>
    public IEnumerable<string> FilesWrittenBefore(string folder, string pattern, DateTime beforeUtc) =>
        Directory.EnumerateFiles(folder, pattern).Where(f => File.GetLastWriteTimeUtc(f) < beforeUtc).ToList();
}
