namespace Dollhunt.Engine.Storage;

/// <summary>
/// The few file operations <see cref="PreferencesStore"/> makes, so tests can make each of them fail the way a full
/// disk, a read-only folder or another program's lock does. Every operation may throw
/// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>; the store handles both.
/// </summary>
public interface IPreferencesFiles
{
    bool FileExists(string path);

    bool DirectoryExists(string path);

    /// <summary>The whole file, or null when it is longer than <paramref name="maxBytes"/>.</summary>
    byte[]? Read(string path, int maxBytes);

    void CreateDirectory(string path);

    /// <summary>Creates <paramref name="path"/>, which must not exist yet, and writes and flushes it to the disk; a failed write leaves no file.</summary>
    void WriteNew(string path, byte[] bytes);

    /// <summary>Renames <paramref name="source"/> to <paramref name="target"/>, replacing it when <paramref name="overwrite"/>.</summary>
    void Move(string source, string target, bool overwrite);

    void Delete(string path);

    /// <summary>Files in <paramref name="folder"/> matching <paramref name="pattern"/> last written before <paramref name="beforeUtc"/>.</summary>
    IEnumerable<string> FilesWrittenBefore(string folder, string pattern, DateTime beforeUtc);
}
