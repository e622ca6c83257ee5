/*
 * Treats two vectors as equal when their distance is within the tolerance; the constant hash
 * leaves the decision to Equals.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Tests.Engine.Physics;

internal sealed class Vec3Tolerance : IEqualityComparer<Vec3>
{
    private readonly float _tolerance;
    public Vec3Tolerance(float tolerance) => _tolerance = tolerance;
    public bool Equals(Vec3 a, Vec3 b) => (a - b).Magnitude <= _tolerance;
    public int GetHashCode(Vec3 v) => 0;
}
