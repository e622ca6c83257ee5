namespace Dollhunt.Engine.Animation;

public enum ConditionMode
{
    /// <summary>The bool parameter is true.</summary>
    True,
    /// <summary>The bool parameter is false.</summary>
    False,
    /// <summary>The trigger is set; firing the transition consumes it.</summary>
    Trigger,
}
