/*
 * Declares one parameter; AnimatorController maps its name to its list position.
 */
namespace Dollhunt.Engine.Animation;

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, bool DefaultValue);
