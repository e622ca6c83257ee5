using Dollhunt.Game.Audio;

namespace Dollhunt.Tests.Game.Audio;

/// <summary>
/// The music loops: whole bars long, loud enough to hear but under the effects, never clipped, seamless where the loop
/// wraps, the same every time. Each is also written as a WAV to TestResults/music for listening and measuring.
/// </summary>
public sealed class MusicLoopsTests
{
    public static TheoryData<string, float> Loops => new()
    {
        { MusicLoops.Menu, 84f },
        { MusicLoops.Arena, 112f },
        { MusicLoops.Runner, 132f },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_is_whole_bars_peaks_under_the_effects_and_wraps_without_a_seam(string name, float bpm)
    {
        int rate = ProceduralClips.DefaultSampleRate;
        short[] pcm = MusicLoops.Generate(name)!;

        int beat = (int)MathF.Round(60f / bpm * rate);
        Assert.Equal(0, pcm.Length % (beat * 4));
        Assert.InRange(pcm.Length / (float)rate, 10f, 30f);

        int peak = pcm.Max(s => Math.Abs((int)s));
        Assert.InRange(peak / 32767f, MusicLoops.PeakLevel - 0.01f, MusicLoops.PeakLevel + 0.001f);
        double rms = Math.Sqrt(pcm.Average(s => (double)s * s)) / 32767.0;
        double rmsDb = 20 * Math.Log10(rms);
        Assert.InRange(rmsDb, -26.0, -12.0);

        // Where the loop wraps the wave moves no more than it does between neighbouring samples anywhere else.
        int wrapStep = Math.Abs(pcm[0] - pcm[^1]);
        int maxStep = 0;
        for (int i = 1; i < pcm.Length; i++) maxStep = Math.Max(maxStep, Math.Abs(pcm[i] - pcm[i - 1]));
        Assert.True(wrapStep <= maxStep, $"the wrap steps {wrapStep}, the loop's largest step is {maxStep}");

        Assert.Equal(pcm, MusicLoops.Generate(name));

        string folder = Path.Combine(AppContext.BaseDirectory, "TestResults", "music");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".wav"), WavFile.Encode(pcm, rate));
    }

    [Fact]
    public void An_unknown_loop_is_none() => Assert.Null(MusicLoops.Generate("lullaby"));
}
