/*
 * Copies its level-settable fields, its position and its active state into a second set of fields
 * inside OnCreate, so a test can tell what was already there at creation from what arrived later.
 * The log line also shows how many hooks ran.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>Records, in its creation hook, what the level data had set by then.</summary>
public sealed class LvCreationProbe : Component
{
    public float Value;
    public GameObject? Other;
    public LvProbe? Sibling;

    public bool WasCreated;
    public float ValueAtCreate;
    public GameObject? OtherAtCreate;
    public LvProbe? SiblingAtCreate;
    public Vec3 PositionAtCreate;
    public bool ActiveAtCreate;

    protected override void OnCreate()
    {
        WasCreated = true;
        ValueAtCreate = Value;
        OtherAtCreate = Other;
        SiblingAtCreate = Sibling;
        PositionAtCreate = Transform.Position;
        ActiveAtCreate = GameObject.ActiveInHierarchy;
        Log.Write($"created {Name} value={Value}");
    }
}
