using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Ragdoll;

// A monster's catch as the computer-controlled doll lives it: hung by the head, thrown limp, or escaped.
public partial class DollAI
{
    /// <summary>Hangs the held doll by its head from the monster's head.</summary>
    public void DollIsGrabbed(RigidBody monsterHead) => HangFrom(monsterHead);

    /// <summary>Lets go and hurls the doll along <paramref name="a"/>; it stays limp for the rest of the level.</summary>
    public void DollIsThrowing(Vec3 a) => ThrowLimp(a);

    /// <summary>The carrying monster dropped the doll: it falls free and walks on.</summary>
    public void DollEscaped() => EscapeGrab();

    /// <summary>Holds the doll still: no walking, root body kinematic.</summary>
    public void MakeDollStop() => HoldStill();

    /// <summary>Frees a held doll.</summary>
    public void MakeDollRun() => ReleaseHold();
}
