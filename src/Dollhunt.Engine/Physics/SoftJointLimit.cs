namespace Dollhunt.Engine.Physics;

/// <summary>A joint limit: degrees for angular limits, metres for the linear limit.</summary>
public struct SoftJointLimit
{
    public float limit;

    public SoftJointLimit(float limit) => this.limit = limit;
}
