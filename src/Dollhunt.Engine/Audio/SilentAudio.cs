namespace Dollhunt.Engine.Audio;

/// <summary>Audio that plays nothing but remembers what it was asked to play.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public List<string> Played { get; } = new();
    public bool IsMuted { get; set; }

    public void PlayOneShot(string clip, float volume)
    {
        if (!IsMuted) Played.Add(clip);
    }
}
