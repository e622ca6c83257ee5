using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;

namespace Dollhunt.Game.Doll;

/// <summary>The joint that hangs a caught doll by its head from the monster's head.</summary>
public static class HeadGrab
{
    /// <summary>Impulse per unit of throw direction, N·s.</summary>
    public const float ThrowImpulse = 600f;

    /// <summary>Adds a fixed joint from the doll's head to the monster's head; a second grab adds a second joint.</summary>
    public static FixedJoint? Attach(GameObject? head, RigidBody monsterHead)
    {
        if (head == null) return null;
        var joint = head.AddComponent<FixedJoint>();
        joint.ConnectedBody = monsterHead;
        return joint;
    }

    /// <summary>Removes the first fixed joint on the head, if any; returns it.</summary>
    public static FixedJoint? Release(GameObject? head)
    {
        FixedJoint? joint = head?.GetComponent<FixedJoint>();
        joint?.Break();
        return joint;
    }
}
