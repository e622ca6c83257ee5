/*
 * Pairs a parameter number with the test made on it; compares by value.
 */
namespace Dollhunt.Engine.Animation;

public readonly record struct AnimatorCondition(int Parameter, ConditionMode Mode);
