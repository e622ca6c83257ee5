using Dollhunt.Engine.Core;

namespace Dollhunt.Engine.Levels;

/// <summary>What a checked reference leads to: an object of the tree being built, or one already in the live level.</summary>
internal readonly record struct RefTarget(PlanObject? Plan, GameObject? Live);
