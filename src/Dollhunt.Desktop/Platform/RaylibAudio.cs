using System.Runtime.InteropServices;
using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Diagnostics;
using Dollhunt.Game.Audio;
using Raylib_cs;

namespace Dollhunt.Desktop.Platform;

/// <summary>
/// One-shot sounds on Raylib's audio device. The clips are synthesised at start-up (<see cref="ProceduralClips"/>);
/// each has a few aliases so the same sound can overlap itself. Without an audio device the game runs silent and
/// says so in one warning line.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4;
    private readonly Dictionary<string, Sound[]> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);
    private readonly List<Sound> _owned = new();

    public RaylibAudio(DebugLog log)
    {
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warn("no audio device could be opened; the game runs silent");
            return;
        }
        foreach (string name in ProceduralClips.Names)
        {
            short[]? pcm = ProceduralClips.Generate(name);
            if (pcm == null) continue;
            Sound sound;
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = ProceduralClips.DefaultSampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            _owned.Add(sound);
            var voices = new Sound[VoicesPerClip];
            voices[0] = sound;
            for (int i = 1; i < VoicesPerClip; i++) voices[i] = Raylib.LoadSoundAlias(sound);
            _clips[name] = voices;
            _next[name] = 0;
        }
    }

    /// <summary>False when no device could be opened (every call is then silent).</summary>
    public bool Ready { get; }

    public bool IsMuted { get; set; }

    /// <summary>Names asked for, played or not (the smoke test reports them).</summary>
    public int Requests { get; private set; }

    public void PlayOneShot(string clip, float volume)
    {
        Requests++;
        if (!Ready || IsMuted || !_clips.TryGetValue(clip, out Sound[]? voices)) return;
        int i = _next[clip];
        _next[clip] = (i + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[i], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voices[i]);
    }

    public void Dispose()
    {
        if (!Ready) return;
        foreach (Sound[] voices in _clips.Values)
        {
            for (int i = 1; i < voices.Length; i++) Raylib.UnloadSoundAlias(voices[i]);
        }
        foreach (Sound s in _owned) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
