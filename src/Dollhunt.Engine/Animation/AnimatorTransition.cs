namespace Dollhunt.Engine.Animation;

/// <summary>
/// A transition from one state (or from any state, when <see cref="From"/> is −1) to another. It fires when every
/// condition holds and, with an exit time, once the source state's normalised time reaches <see cref="ExitTime"/>.
/// The change cross-fades over <see cref="Duration"/> seconds.
/// </summary>
public sealed record AnimatorTransition(int From, int To, AnimatorCondition[] Conditions, bool HasExitTime, float ExitTime, float Duration, bool CanTransitionToSelf)
{
    public bool FromAnyState => From < 0;
}
