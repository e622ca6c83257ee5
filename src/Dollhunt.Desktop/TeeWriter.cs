/*
 * Sends each write to the terminal first and then, through ToFile, to the file, until the first
 * failed file write turns the file side off for good.
 */
using System.Text;

namespace Dollhunt.Desktop;

/// <summary>Writes to the terminal and the file; a failing file write (disk full) never stops the game.</summary>
internal sealed class TeeWriter(TextWriter terminal, TextWriter file) : TextWriter
{
    private bool _fileFailed;

    public override Encoding Encoding => terminal.Encoding;

    public override void Write(char value)
    {
        terminal.Write(value);
        ToFile(f => f.Write(value));
    }

    public override void Write(string? value)
    {
        terminal.Write(value);
        ToFile(f => f.Write(value));
    }

    public override void WriteLine(string? value)
    {
        terminal.WriteLine(value);
        ToFile(f => f.WriteLine(value));
    }

    public override void Flush()
    {
        terminal.Flush();
        ToFile(f => f.Flush());
    }

    private void ToFile(Action<TextWriter> write)
    {
        if (_fileFailed) return;
        try
        {
            write(file);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Once set, this stays set, so later output skips the file but still reaches the
            // terminal; exceptions of other types go on to the caller.
            _fileFailed = true;
        }
    }
}
