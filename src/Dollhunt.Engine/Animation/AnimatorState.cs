namespace Dollhunt.Engine.Animation;

/// <summary>A state plays one clip, looping or not, at a speed (1 = the clip's own pace).</summary>
public sealed record AnimatorState(string Name, AnimationClip Clip, bool Loop, float Speed)
{
    public int Index { get; init; }
}
