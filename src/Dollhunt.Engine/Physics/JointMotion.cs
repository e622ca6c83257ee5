/*
 * Offers three motion choices, with Locked as the zero default for unset fields.
 */
namespace Dollhunt.Engine.Physics;

public enum JointMotion
{
    Locked,
    Limited,
    Free,
}
