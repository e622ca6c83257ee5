namespace Dollhunt.Engine.Physics;

/// <summary>A joint limit: degrees for angular limits, metres for the linear limit.</summary>
public struct SoftJointLimit
{
    public float Limit;

    public SoftJointLimit(float limit) => Limit = limit;
}
