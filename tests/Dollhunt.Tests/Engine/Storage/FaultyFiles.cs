using Dollhunt.Engine.Storage;

namespace Dollhunt.Tests.Engine.Storage;

/// <summary>The disk, except that the operations named in <see cref="Failures"/> throw as a broken disk would.</summary>
public sealed class FaultyFiles : IPreferencesFiles
{
    /// <summary>
    /// Operation name ("Read", "WriteNew", "Move", "CreateDirectory") to the exception it throws; "WriteNewPartly"
    /// throws after the file was made and half written, as a disk that fills up during the write.
    /// </summary>
    public Dictionary<string, Func<string, Exception>> Failures { get; } = new();

    private void Fail(string operation, string path)
    {
        if (Failures.TryGetValue(operation, out Func<string, Exception>? make)) throw make(path);
    }

    public bool FileExists(string path) => File.Exists(path);

    public bool DirectoryExists(string path) => Directory.Exists(path);

    public byte[]? Read(string path, int maxBytes)
    {
        Fail("Read", path);
        return DiskFiles.Instance.Read(path, maxBytes);
    }

    public void CreateDirectory(string path)
    {
        Fail("CreateDirectory", path);
        DiskFiles.Instance.CreateDirectory(path);
    }

    public void WriteNew(string path, byte[] bytes)
    {
        Fail("WriteNew", path);
        if (Failures.TryGetValue("WriteNewPartly", out Func<string, Exception>? make))
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw make(path);
        }
        DiskFiles.Instance.WriteNew(path, bytes);
    }

    public void Move(string source, string target, bool overwrite)
    {
        Fail("Move", source);
        DiskFiles.Instance.Move(source, target, overwrite);
    }

    public void Delete(string path) => DiskFiles.Instance.Delete(path);

    public IEnumerable<string> FilesWrittenBefore(string folder, string pattern, DateTime beforeUtc) =>
        DiskFiles.Instance.FilesWrittenBefore(folder, pattern, beforeUtc);
}
