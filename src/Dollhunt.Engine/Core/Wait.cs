namespace Dollhunt.Engine.Core;

/// <summary>What a sequence yields to suspend itself.</summary>
/// <remarks>
/// <c>yield return null</c> (or <see cref="NextFrame"/>) waits for the next frame; <see cref="Seconds"/> waits for
/// simulated time; <see cref="EndOfFrame"/> resumes after the current frame is drawn. Yielding another
/// <see cref="System.Collections.IEnumerator"/> runs it to completion inside this sequence; yielding a
/// <see cref="Sequence"/> waits until that sequence has ended.
/// </remarks>
public abstract class Wait
{
    private Wait() { }

    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    internal sealed class NextFrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }

    internal sealed class SecondsWait : Wait
    {
        public SecondsWait(float seconds) => Duration = seconds;
        public float Duration { get; }
    }
}
