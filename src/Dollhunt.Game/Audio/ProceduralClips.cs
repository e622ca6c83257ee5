namespace Dollhunt.Game.Audio;

/// <summary>
/// The game's sound effects, made from code at start-up (no sound files ship): short mono 16-bit clips.
/// </summary>
/// <remarks>
/// Each clip is a few noise bursts, tones and envelopes; the same name always gives the same samples.
/// Names: gunshot, cannon, hit, grab, throw, win, lose, click.
/// </remarks>
public static class ProceduralClips
{
    public const int DefaultSampleRate = 22050;

    public static IReadOnlyList<string> Names { get; } = new[] { "gunshot", "cannon", "hit", "grab", "throw", "win", "lose", "click" };

    /// <summary>The samples of a named clip, or null for an unknown name.</summary>
    public static short[]? Generate(string name, int sampleRate = DefaultSampleRate)
    {
        var rng = new Noise(StableSeed(name));
        float[]? s = name switch
        {
            "gunshot" => Make(sampleRate, 0.25f, (t, _) => rng.Next() * Envelope(t, 0.002f, 0.06f) * 0.9f + Sine(t, 180f - 400f * t) * Envelope(t, 0.001f, 0.05f) * 0.5f),
            "cannon" => Make(sampleRate, 0.9f, (t, _) => LowNoise(ref rng, 0.08f) * Envelope(t, 0.005f, 0.35f) * 1.3f + Sine(t, 55f - 20f * t) * Envelope(t, 0.005f, 0.4f) * 0.8f),
            "hit" => Make(sampleRate, 0.18f, (t, _) => Sine(t, 140f - 300f * t) * Envelope(t, 0.001f, 0.06f) * 0.9f + rng.Next() * Envelope(t, 0.001f, 0.02f) * 0.4f),
            "grab" => Make(sampleRate, 0.22f, (t, _) => Sine(t, 300f + 900f * t) * Envelope(t, 0.01f, 0.08f) * 0.5f),
            "throw" => Make(sampleRate, 0.4f, (t, d) => LowNoise(ref rng, 0.25f) * MathF.Sin(MathF.PI * t / d) * 0.6f),
            "win" => Make(sampleRate, 1.0f, (t, _) => Arpeggio(t, new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.16f) * 0.4f),
            "lose" => Make(sampleRate, 1.0f, (t, _) => Arpeggio(t, new[] { 392f, 349.23f, 311.13f, 261.63f }, 0.2f) * 0.4f),
            "click" => Make(sampleRate, 0.05f, (t, _) => Sine(t, 1200f) * Envelope(t, 0.0005f, 0.012f) * 0.5f),
            _ => null,
        };
        if (s == null) return null;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)(System.Math.Clamp(s[i], -1f, 1f) * 32000f);
        return pcm;
    }

    /// <summary>FNV-1a of the name: string hash codes change from process to process, this does not.</summary>
    private static uint StableSeed(string name)
    {
        uint h = 2166136261u;
        foreach (char c in name) h = (h ^ c) * 16777619u;
        return h | 1u;
    }

    private static float[] Make(int rate, float seconds, Func<float, float, float> f)
    {
        int n = (int)(rate * seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = f(i / (float)rate, seconds);
        // Short fade at the end so no clip clicks.
        int fade = System.Math.Min(n, rate / 200);
        for (int i = 0; i < fade; i++) s[n - 1 - i] *= i / (float)fade;
        return s;
    }

    private static float Sine(float t, float hz) => MathF.Sin(2f * MathF.PI * hz * t);

    /// <summary>Attack then exponential decay with the given time constant.</summary>
    private static float Envelope(float t, float attack, float decay) => t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    private static float Arpeggio(float t, float[] notes, float step)
    {
        int i = System.Math.Min(notes.Length - 1, (int)(t / step));
        float local = t - i * step;
        float hold = i == notes.Length - 1 ? 0.35f : 0.09f;
        float v = Sine(local, notes[i]) * 0.7f + Sine(local, notes[i] * 2f) * 0.2f;
        return v * Envelope(local, 0.005f, hold);
    }

    private static float LowNoise(ref Noise rng, float smoothing)
    {
        rng.Low += (rng.Next() - rng.Low) * smoothing;
        return rng.Low * 2.5f;
    }

    private struct Noise
    {
        private uint _state;
        public float Low;

        public Noise(uint seed)
        {
            _state = seed;
            Low = 0;
        }

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
