using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Doll;

// The monster's catch as the player's doll lives it: held, hung by the head, thrown limp, or escaped.
public partial class DollController
{
    /// <summary>Holds the doll where it stands, by its root. A cannon being manned is given up.</summary>
    public void MakeDollPlayerStop()
    {
        GiveUpCannon();
        HoldStill();
    }

    /// <summary>Hangs the held doll by its head from the monster's head.</summary>
    public void PlayerIsGrabbed(RigidBody monsterHead) => HangFrom(monsterHead);

    /// <summary>Lets go and hurls the doll along <paramref name="direction"/>; it stays limp for the rest of the level.</summary>
    public void PlayerIsThrowing(Vec3 direction) => ThrowLimp(direction);

    /// <summary>The carrying monster dropped the doll: it falls free with its drives on and walks on.</summary>
    public void DollPlayerEscaped() => EscapeGrab();

    /// <summary>Ends a hold without a grab.</summary>
    public void MakeDollRun() => ReleaseHold();
}
