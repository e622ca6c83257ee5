using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Game.Weapons;

/// <summary>What the monster's hazards share: the monster's tag, their flat push direction and their sound.</summary>
internal static class MonsterHazard
{
    public const string MonsterTag = "Monster";

    /// <summary>The unit vector from <paramref name="from"/> toward <paramref name="to"/> with y set to 0; zero when straight above or below.</summary>
    public static Vec3 FlatDirection(Vec3 from, Vec3 to)
    {
        var flat = new Vec3(to.X - from.X, 0f, to.Z - from.Z);
        return flat.SqrMagnitude > 1e-12f ? flat.Normalized : Vec3.Zero;
    }

    /// <summary>
    /// True when <paramref name="part"/> belongs to a monster other than that of <paramref name="monsterBody"/>: one
    /// with a hunter or a player's controller of its own under a different root. In a level with several monsters a
    /// hazard serves the monster it was set up for and ignores the others; any other "Monster" collider still counts.
    /// </summary>
    public static bool IsOtherMonster(Transform part, Component? monsterBody)
    {
        if (monsterBody == null) return false;
        Transform root = MonsterRoot(part);
        return root != MonsterRoot(monsterBody.Transform) && root.GameObject.GetComponentInChildren<Monster.MonsterBody>(includeInactive: true) != null;
    }

    /// <summary>The outermost ancestor of <paramref name="t"/> (itself included) tagged "Monster": the monster's root.</summary>
    private static Transform MonsterRoot(Transform t)
    {
        Transform root = t;
        for (Transform? p = t; p != null; p = p.Parent)
            if (p.GameObject.Tag == MonsterTag) root = p;
        return root;
    }

    public static void Play(GameHost host, string clip)
    {
        if (!string.IsNullOrEmpty(clip)) host.Audio.PlayOneShot(clip, 0.8f);
    }
}
