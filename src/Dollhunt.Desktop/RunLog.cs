using System.Globalization;
using System.Text;

namespace Dollhunt.Desktop;

/// <summary>
/// Copies everything the program writes to standard output and standard error into a log file in the data folder
/// (<c>logs/dollhunt-DATE-TIME.log</c>), keeping the last <see cref="Kept"/> runs: a player who started the game from
/// a desktop icon has no terminal, and a bug report needs what the terminal would have shown.
/// </summary>
internal sealed class RunLog : IDisposable
{
    /// <summary>How many runs' logs are kept: enough to reach back past a crash and the tries after it.</summary>
    public const int Kept = 5;

    private readonly StreamWriter _file;
    private readonly TextWriter _out;
    private readonly TextWriter _error;

    private RunLog(StreamWriter file, string path)
    {
        _file = file;
        Path = path;
        _out = Console.Out;
        _error = Console.Error;
        Console.SetOut(TextWriter.Synchronized(new TeeWriter(_out, file)));
        Console.SetError(TextWriter.Synchronized(new TeeWriter(_error, file)));
    }

    public string Path { get; }

    /// <summary>Starts a log in <paramref name="dataFolder"/>/logs, or returns null (with a line on standard error) when it cannot be written.</summary>
    public static RunLog? Start(string dataFolder, DateTime now)
    {
        string folder = System.IO.Path.Combine(dataFolder, "logs");
        try
        {
            Directory.CreateDirectory(folder);
            string stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string path = System.IO.Path.Combine(folder, $"dollhunt-{stamp}.log");
            var file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            Prune(folder, Kept);
            return new RunLog(file, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"no log file in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes all but the newest <paramref name="keep"/> logs (their names sort by time).</summary>
    internal static void Prune(string folder, int keep)
    {
        string[] logs = Directory.GetFiles(folder, "dollhunt-*.log");
        Array.Sort(logs, StringComparer.Ordinal);
        for (int i = 0; i < logs.Length - keep; i++)
        {
            try
            {
                File.Delete(logs[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run still writing it (Windows): it goes next time.
            }
        }
    }

    public void Dispose()
    {
        Console.SetOut(_out);
        Console.SetError(_error);
        _file.Dispose();
    }
}
