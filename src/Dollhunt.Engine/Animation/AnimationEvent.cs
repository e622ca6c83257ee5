using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Animation;

/// <summary>An event at a clip time: calls the named parameterless operation on the animated object's components.</summary>
public readonly record struct AnimationEvent(float Time, string Operation);
