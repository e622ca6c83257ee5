namespace Dollhunt.Game.Audio;

/// <summary>
/// The game's music, made from code like its sound effects: one seamless loop for the menus, one for the arenas and
/// one for the crowd runner. Mono 16-bit at <see cref="ProceduralClips.DefaultSampleRate"/>.
/// </summary>
/// <remarks>
/// A loop is a few bars of chords (a soft pad), a bass line, an arpeggio and, in play, a light beat. Every note is
/// mixed in modulo the loop's length, so the tails of the last bar ring on into the first and the loop has no seam.
/// The mix peaks well below full scale (see <see cref="PeakLevel"/>): music sits under the effects, which play at
/// full level, and the player's music volume scales it further.
/// </remarks>
public static class MusicLoops
{
    public const string Menu = "menu";
    public const string Arena = "arena";
    public const string Runner = "runner";

    public static IReadOnlyList<string> Names { get; } = new[] { Menu, Arena, Runner };

    /// <summary>The loudest sample of every loop, as a fraction of full scale: room left for the effects on top.</summary>
    public const float PeakLevel = 0.5f;

    /// <summary>The samples of a named loop, or null for an unknown name; the same name always gives the same samples.</summary>
    public static short[]? Generate(string name, int sampleRate = ProceduralClips.DefaultSampleRate)
    {
        Tune? tune = name switch
        {
            // A calm minor-key wait: A minor, F, C, G at a walking pace, no beat.
            Menu => new Tune(84f, new[] { 57, 53, 48, 55 }, Minor: true, Beat: false, ArpEvery: 2, BassEvery: 4),
            // Tension for the hunt: D minor, B flat, F, C, a steady kick and off-beat hats.
            Arena => new Tune(112f, new[] { 50, 46, 53, 48 }, Minor: true, Beat: true, ArpEvery: 1, BassEvery: 2),
            // Bright and quick for the run: C, G, A minor, F with a driving beat.
            Runner => new Tune(132f, new[] { 48, 55, 57, 53 }, Minor: false, Beat: true, ArpEvery: 1, BassEvery: 1),
            _ => null,
        };
        if (tune == null) return null;
        float[] mix = Render(tune.Value, sampleRate);
        Normalise(mix, PeakLevel);
        var pcm = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++) pcm[i] = (short)MathF.Round(System.Math.Clamp(mix[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <param name="Bpm">Beats per minute.</param>
    /// <param name="Roots">The root of each bar's chord as a MIDI note; one bar each, played twice round.</param>
    /// <param name="Minor">Whether the first chord's third is minor (the others follow the key).</param>
    /// <param name="ArpEvery">Arpeggio notes per beat is 2 / this.</param>
    /// <param name="BassEvery">Bass notes per bar is 4 / this.</param>
    private readonly record struct Tune(float Bpm, int[] Roots, bool Minor, bool Beat, int ArpEvery, int BassEvery);

    private const int BeatsPerBar = 4;
    private const int Rounds = 2;

    private static float[] Render(Tune tune, int rate)
    {
        float beat = 60f / tune.Bpm;
        int bars = tune.Roots.Length * Rounds;
        int beatSamples = (int)MathF.Round(beat * rate);
        int length = beatSamples * BeatsPerBar * bars;
        var mix = new float[length];
        var noise = new Noise(0x9E3779B9u ^ (uint)tune.Bpm);
        for (int bar = 0; bar < bars; bar++)
        {
            int root = tune.Roots[bar % tune.Roots.Length];
            int[] chord = Chord(root, tune.Minor, tune.Roots[0]);
            int barStart = bar * BeatsPerBar * beatSamples;
            // Pad: the chord held through the bar, slow attack and release.
            foreach (int note in chord) AddNote(mix, barStart, BeatsPerBar * beat, Hz(note + 12), rate, 0.09f, attack: 0.25f, release: 0.6f, Wave.Soft);
            // Bass: the root an octave down.
            float bassLength = tune.BassEvery * beat;
            for (int b = 0; b < BeatsPerBar; b += tune.BassEvery)
                AddNote(mix, barStart + b * beatSamples, bassLength * 0.9f, Hz(root - 12), rate, 0.28f, attack: 0.01f, release: 0.12f, Wave.Bass);
            // Arpeggio: up and down the chord an octave above the pad.
            int steps = BeatsPerBar * 2 / tune.ArpEvery;
            int stepSamples = beatSamples * tune.ArpEvery / 2;
            for (int s = 0; s < steps; s++)
            {
                int note = chord[(s % 4) switch { 0 => 0, 1 => 1, 2 => 2, _ => 1 }] + 24;
                AddNote(mix, barStart + s * stepSamples, stepSamples / (float)rate * 0.8f, Hz(note), rate, 0.07f, attack: 0.005f, release: 0.15f, Wave.Pluck);
            }
            if (!tune.Beat) continue;
            for (int b = 0; b < BeatsPerBar; b++)
            {
                AddKick(mix, barStart + b * beatSamples, rate);
                AddHat(mix, barStart + b * beatSamples + beatSamples / 2, rate, ref noise);
            }
        }
        return mix;
    }

    /// <summary>Root, third, fifth and octave; the third minor on the key's own minor chords (a simple diatonic guess).</summary>
    private static int[] Chord(int root, bool minorKey, int keyRoot)
    {
        int degree = ((root - keyRoot) % 12 + 12) % 12;
        bool minor = minorKey ? degree is 0 or 5 or 7 : degree is 2 or 4 or 9;
        return new[] { root, root + (minor ? 3 : 4), root + 7, root + 12 };
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private enum Wave { Soft, Bass, Pluck }

    /// <summary>Mixes one note in, wrapping past the loop's end into its start.</summary>
    private static void AddNote(float[] mix, int start, float seconds, float hz, int rate, float level, float attack, float release, Wave wave)
    {
        int n = (int)((seconds + release) * rate);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float env = t < attack ? t / attack : t < seconds ? 1f : MathF.Exp(-(t - seconds) / (release * 0.35f));
            if (wave == Wave.Pluck) env *= MathF.Exp(-t / 0.18f);
            float phase = 2f * MathF.PI * hz * t;
            float v = wave switch
            {
                Wave.Soft => MathF.Sin(phase) * 0.8f + MathF.Sin(2f * phase) * 0.15f + MathF.Sin(3f * phase) * 0.05f,
                Wave.Bass => MathF.Sin(phase) * 0.85f + MathF.Sin(2f * phase) * 0.3f,
                _ => MathF.Sin(phase) * 0.7f + MathF.Sin(2f * phase) * 0.25f + MathF.Sin(4f * phase) * 0.05f,
            };
            mix[(start + i) % mix.Length] += v * env * level;
        }
    }

    private static void AddKick(float[] mix, int start, int rate)
    {
        int n = rate / 5;
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            phase += 2f * MathF.PI * (45f + 90f * MathF.Exp(-t / 0.03f)) / rate;
            mix[(start + i) % mix.Length] += MathF.Sin(phase) * MathF.Exp(-t / 0.07f) * 0.35f;
        }
    }

    private static void AddHat(float[] mix, int start, int rate, ref Noise noise)
    {
        int n = rate / 25;
        float last = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float white = noise.Next();
            // A first difference: the noise's high end only.
            float high = white - last;
            last = white;
            mix[(start + i) % mix.Length] += high * MathF.Exp(-t / 0.012f) * 0.05f;
        }
    }

    private static void Normalise(float[] mix, float peak)
    {
        float max = 0f;
        foreach (float v in mix) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < mix.Length; i++) mix[i] *= k;
    }

    private struct Noise(uint seed)
    {
        private uint _state = seed | 1u;

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
