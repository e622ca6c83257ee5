namespace Dollhunt.Engine.Audio;

/// <summary>Where one-shot sounds go. The desktop plays them; headless runs use <see cref="SilentAudio"/>.</summary>
public interface IAudioOutput
{
    /// <summary>Plays a clip by name once. Unknown clips and a missing device are silent, never an error.</summary>
    void PlayOneShot(string clip, float volume);

    bool IsMuted { get; set; }
}
