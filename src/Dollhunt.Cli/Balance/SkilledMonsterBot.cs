using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// A monster-side player who plays as a good player does: hunts the nearest doll still standing along the walkable
/// ground, preferring one that is not pointing a weapon, steps out of the line of a doll that aims at it and of a
/// firing cannon, and gives the hazards a wide berth.
/// </summary>
public sealed class SkilledMonsterBot : IArenaBot
{
    /// <summary>Metres added to an armed doll's distance when choosing prey: a doll with a weapon is worth a detour.</summary>
    public const float ArmedDetour = 6f;

    /// <summary>A doll aiming within this many degrees of the monster, from within <see cref="FireReach"/>, has it in its line of fire.</summary>
    public const float FireCone = 15f;
    public const float FireReach = 25f;

    /// <summary>Closer than this to its prey the monster goes for the bite, whatever is aimed at it.</summary>
    public const float BiteReach = 8f;

    /// <summary>Hazards push the monster's steering away from within this.</summary>
    public const float HazardBerth = 6f;

    private readonly NavPath _path = new();

    public void Think(ArenaView view, BotInput input)
    {
        if (view.MonsterBusy)
        {
            input.LetGo();
            return;
        }
        Vec3 me = view.Monster;
        int prey = -1;
        float best = float.MaxValue;
        for (int i = 0; i < view.Dolls.Count; i++)
        {
            if (!view.DollStands(i)) continue;
            float d = ArenaView.FlatDistance(view.DollPosition(i), me) + (view.DollArmed(i) ? ArmedDetour : 0f);
            if (d < best) (best, prey) = (d, i);
        }
        if (prey < 0)
        {
            input.LetGo();
            return;
        }
        Vec3 target = view.DollPosition(prey);
        Vec3 go = ArenaView.Flat(view.NextCorner(me, target, view.MonsterClearance, _path) - me);
        if (ArenaView.FlatDistance(me, target) > BiteReach)
        {
            for (int i = 0; i < view.Dolls.Count; i++)
            {
                if (view.DollStands(i) && view.DollArmed(i)) go += Dodge(view.DollPosition(i), view.DollFacing(i), me);
            }
            foreach ((Vec3 muzzle, Vec3 fires) in view.FiringCannons()) go += Dodge(muzzle, fires, me);
        }
        foreach (Vec3 h in view.Hazards)
        {
            float d = ArenaView.FlatDistance(me, h);
            if (d < HazardBerth) go += ArenaView.Flat(me - h) * (1.5f * (HazardBerth - d) / HazardBerth);
        }
        input.StickToward(go.X, go.Z);
    }

    /// <summary>A push out of a line of fire from <paramref name="from"/> along <paramref name="fires"/>, sideways to it; zero when out of the line.</summary>
    private static Vec3 Dodge(Vec3 from, Vec3 fires, Vec3 me)
    {
        Vec3 toMe = new Vec3(me.X - from.X, 0f, me.Z - from.Z);
        float distance = toMe.Magnitude;
        if (distance > FireReach || distance < 1e-3f || DollSteering.Angle(fires, toMe) > FireCone) return Vec3.Zero;
        var side = new Vec3(fires.Z, 0f, -fires.X);
        if (side.X * toMe.X + side.Z * toMe.Z < 0f) side = -side;
        return side * 1.5f;
    }
}
