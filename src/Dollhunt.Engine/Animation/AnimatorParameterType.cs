namespace Dollhunt.Engine.Animation;

public enum AnimatorParameterType
{
    Bool,
    /// <summary>A flag that stays set until a transition that tests it fires (or it is reset).</summary>
    Trigger,
}
