using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;

namespace Dollhunt.Engine.Audio;

/// <summary>
/// Plays one-shot sounds through the host's audio output: on demand (<see cref="PlayOneShot"/>, or the
/// operation <see cref="Play"/> for controls and animation events) and, with <see cref="PlayOnEnable"/>, whenever
/// its object becomes active (an effect object that shows with a sound).
/// </summary>
public sealed class SoundPlayer : Component
{
    /// <summary>Clip played by <see cref="Play"/> and on enable: a name the audio output knows (the game names its clips).</summary>
    public string Clip = "";

    /// <summary>0 to 1.</summary>
    [Range(0, 1)] public float Volume = 1f;

    public bool PlayOnEnable;

    public void PlayOneShot(string clipName) => Host.Audio.PlayOneShot(clipName, Volume);

    public void Play()
    {
        if (!string.IsNullOrEmpty(Clip)) PlayOneShot(Clip);
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }
}
