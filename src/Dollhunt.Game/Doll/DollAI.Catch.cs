using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Doll;

// A monster's catch as the computer-controlled doll lives it: hung by the head, thrown limp, or escaped.
public partial class DollAI
{
    /// <summary>Hangs the held doll by its head from the monster's head.</summary>
    public void DollIsGrabbed(RigidBody monsterHead) => HangFrom(monsterHead);

    /// <summary>Lets go and hurls the doll along <paramref name="direction"/>; it stays limp for the rest of the level.</summary>
    public void DollIsThrowing(Vec3 direction) => ThrowLimp(direction);

    /// <summary>The carrying monster dropped the doll: it falls free and walks on.</summary>
    public void DollEscaped() => EscapeGrab();

    /// <summary>Holds the doll still: no walking, root body kinematic.</summary>
    /// <remarks>
    /// A doll caught on its way to a cannon or at it gives the cannon up (the next doll can man it) and its patrol
    /// goes on with the next run point, as after a manning: it walks there once it is let go.
    /// </remarks>
    public void MakeDollStop()
    {
        HoldStill();
        if (!GiveUpCannon()) return;
        RunPointIndex = RunPointIndex + 1 > RunPoints.Count - 1 ? 0 : RunPointIndex + 1;
        StartSequence(DollNormalTargeting());
    }

    /// <summary>Frees a held doll.</summary>
    public void MakeDollRun() => ReleaseHold();
}
