using System.Globalization;
using Dollhunt.Engine.Input;
using Raylib_cs;

namespace Dollhunt.Desktop;

// --record FILE: the session's input as an input script that `sim --input FILE` replays to the same state.
internal sealed partial class DesktopApp
{
    /// <summary>The frame time while recording, the one the replay runs at (<c>sim --fps 60</c>).</summary>
    private const float RecordFrameTime = 1f / 60f;

    private InputRecorder? _recorder;
    private StreamWriter? _recordFile;

    private void StartRecording(string path)
    {
        try
        {
            _recordFile = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _host.Log.Warn($"--record: cannot write {path} ({e.Message.TrimEnd('.')}); playing without recording");
            return;
        }
        // Real time at 60 frames a second: each frame moves the game on by the replay's fixed frame time.
        Raylib.SetTargetFPS(60);
        _recorder = new InputRecorder(_recordFile, _host.Input, () => _host.Time.Time);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        string level = _options.StartLevel.ToString(CultureInfo.InvariantCulture);
        _recorder.Comment($"""
            recorded by Dollhunt.Desktop --record at {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC, list {_options.ListName}, level {level}, window {w}x{h}, frames of 1/60 s
            replay: dollhunt sim {level} --list {_options.ListName} --fps 60 --screen {w}x{h} --input FILE --data FRESH-FOLDER --seconds (the end time below)
            the replay matches when the session started from the same preferences (record with --fresh or a fresh --data) and the window kept its size
            """);
    }

    private void StopRecording()
    {
        if (_recorder == null || _recordFile == null) return;
        _recorder.Comment($"end at {_host.Time.Time.ToString("R", CultureInfo.InvariantCulture)} s");
        _recorder.Dispose();
        _recordFile.Dispose();
        _recorder = null;
        _recordFile = null;
    }
}
