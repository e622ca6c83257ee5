/*
 * Pairs a level member with its unset value and the spot faults point to.
 */
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Levels;

internal sealed record PlanField(LevelMember Member, ValueSpec Value, SourceSpot Spot);
