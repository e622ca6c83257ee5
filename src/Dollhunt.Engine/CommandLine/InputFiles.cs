using System.Text;

namespace Dollhunt.Engine.CommandLine;

/// <summary>Reads a file a user named, with a length limit, so a device (/dev/zero), a named pipe, a folder or an unreadable file is a clear error, never a hang or a stack trace.</summary>
public static class InputFiles
{
    /// <summary>Longer than any level, template or input script the game has (16 MB).</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    /// <summary>The text of <paramref name="path"/> as UTF-8.</summary>
    /// <param name="what">How the message names it: an option ("--input") or a role ("FILE").</param>
    /// <exception cref="UsageException">Missing, a folder, unreadable, too long or endless, or not text.</exception>
    public static string ReadText(string path, string what, long maxBytes = DefaultMaxBytes)
    {
        byte[] bytes = ReadBytes(path, what, maxBytes);
        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new UsageException($"{what}: {path} is not UTF-8 text");
        }
    }

    /// <inheritdoc cref="ReadText"/>
    public static byte[] ReadBytes(string path, string what, long maxBytes = DefaultMaxBytes)
    {
        if (Directory.Exists(path)) throw new UsageException($"{what}: {path} is a folder, not a file");
        if (!File.Exists(path)) throw new UsageException($"{what}: no such file {path}");
        if (Storage.FileKind.Special(path) is string kind) throw new UsageException($"{what}: {path} is {kind}, not a regular file");
        try
        {
            using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                int n = f.Read(chunk, 0, chunk.Length);
                if (n == 0) return buffer.ToArray();
                if (buffer.Length + n > maxBytes) throw new UsageException($"{what}: {path} is longer than {maxBytes} bytes (or endless, as a device is)");
                buffer.Write(chunk, 0, n);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{what}: {path} cannot be read ({e.Message.TrimEnd('.')})");
        }
    }
}
