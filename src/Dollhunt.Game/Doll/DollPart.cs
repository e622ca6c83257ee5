namespace Dollhunt.Game.Doll;

/// <summary>
/// Positions of the thirteen body parts in a doll's <c>bodyParts</c> array. Every component that talks about a
/// part of a doll uses these indices.
/// </summary>
public static class DollPart
{
    public const int Root = 0;
    public const int Body = 1;
    public const int Head = 2;
    public const int UpperRightArm = 3;
    public const int LowerRightArm = 4;
    public const int UpperLeftArm = 5;
    public const int LowerLeftArm = 6;
    public const int UpperRightLeg = 7;
    public const int LowerRightLeg = 8;
    public const int UpperLeftLeg = 9;
    public const int LowerLeftLeg = 10;
    public const int RightFoot = 11;
    public const int LeftFoot = 12;

    public const int Count = 13;
}
