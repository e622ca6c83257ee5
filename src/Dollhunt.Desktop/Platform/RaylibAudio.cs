using System.Runtime.InteropServices;
using Dollhunt.Engine.Audio;
using Dollhunt.Engine.Diagnostics;
using Dollhunt.Game.Audio;
using Raylib_cs;

namespace Dollhunt.Desktop.Platform;

/// <summary>
/// One-shot sounds and the music loop on Raylib's audio device. The clips are synthesised at start-up (<see cref="ProceduralClips"/>);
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

    public bool IsMuted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyMaster();
        }
    }

    private bool _muted;
    private float _master = 1f;

    /// <summary>The master volume, 0 to 1: everything, effects and music.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0f, 1f);
            ApplyMaster();
        }
    }

    /// <summary>The effects' volume, 0 to 1, on top of each clip's own.</summary>
    public float EffectsVolume { get; set; } = 1f;

    /// <summary>The music's volume, 0 to 1.</summary>
    public float MusicVolume { get; set; } = 0.6f;

    /// <summary>1 in play; lower while a panel or a menu is up, so the music steps back.</summary>
    public float MusicDuck { get; set; } = 1f;

    private void ApplyMaster()
    {
        if (Ready) Raylib.SetMasterVolume(_muted ? 0f : _master);
    }

    private readonly Dictionary<string, (Music Music, nint Data)> _music = new(StringComparer.Ordinal);
    private string? _track;
    private float _musicLevel;

    /// <summary>The loop now playing ("menu", "arena", "runner"), or null.</summary>
    public string? Track => _track;

    /// <summary>Switches the music to a loop of <see cref="MusicLoops"/> (null: none); the same loop goes on without a restart.</summary>
    public void PlayMusic(string? name)
    {
        if (name == _track) return;
        if (_track != null && _music.TryGetValue(_track, out var old)) Raylib.StopMusicStream(old.Music);
        _track = name;
        _musicLevel = 0f;
        if (!Ready || name == null) return;
        if (!_music.TryGetValue(name, out var entry))
        {
            short[]? pcm = MusicLoops.Generate(name);
            if (pcm == null) return;
            byte[] wav = WavFile.Encode(pcm, ProceduralClips.DefaultSampleRate);
            // The stream reads from this memory while it plays (raylib does not copy it): it lives until Dispose.
            nint data = (nint)NativeMemory.Alloc((nuint)wav.Length);
            wav.CopyTo(new Span<byte>((void*)data, wav.Length));
            sbyte* type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            Music m = Raylib.LoadMusicStreamFromMemory(type, (byte*)data, wav.Length);
            if (!Raylib.IsMusicValid(m))
            {
                NativeMemory.Free((void*)data);
                return;
            }
            m.Looping = true;
            entry = (m, data);
            _music[name] = entry;
        }
        Raylib.SetMusicVolume(entry.Music, 0f);
        Raylib.PlayMusicStream(entry.Music);
    }

    /// <summary>Feeds the music stream and eases its level toward volume × duck (once a frame).</summary>
    public void Update(float dt)
    {
        if (!Ready || _track == null || !_music.TryGetValue(_track, out var entry)) return;
        float target = Math.Clamp(MusicVolume * MusicDuck, 0f, 1f);
        // About a quarter second to settle: a panel's duck and a new loop's start come in softly.
        _musicLevel += (target - _musicLevel) * Math.Clamp(dt * 8f, 0f, 1f);
        Raylib.SetMusicVolume(entry.Music, _musicLevel);
        Raylib.UpdateMusicStream(entry.Music);
    }

    /// <summary>Names asked for, played or not (the smoke test reports them).</summary>
    public int Requests { get; private set; }

    public void PlayOneShot(string clip, float volume)
    {
        Requests++;
        if (!Ready || IsMuted || !_clips.TryGetValue(clip, out Sound[]? voices)) return;
        int i = _next[clip];
        _next[clip] = (i + 1) % voices.Length;
        Raylib.SetSoundVolume(voices[i], Math.Clamp(volume * EffectsVolume, 0f, 1f));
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
        foreach ((Music m, nint data) in _music.Values)
        {
            Raylib.UnloadMusicStream(m);
            NativeMemory.Free((void*)data);
        }
        Raylib.CloseAudioDevice();
    }
}
