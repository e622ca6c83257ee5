using Dollhunt.Engine.Math;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// A doll-side player who plays as a good player does: takes the weapons lying out of the monster's way, walks at
/// the monster with a gun (the burst flies along the doll's facing) and stands to fire once it faces it, throws a
/// spear from range once it faces the monster, mans a cannon whose line the monster stands in, and keeps its distance
/// when the monster comes, fleeing past the hitters so that the monster runs into them.
/// </summary>
public sealed class SkilledDollBot : IArenaBot
{
    /// <summary>Closer than this the monster's lunge reaches the doll: always run.</summary>
    public const float Danger = 9f;

    /// <summary>The monster hunting the doll within this is run from, armed or not.</summary>
    public const float Wary = 13f;

    /// <summary>A spear is thrown from within this, facing the monster within <see cref="ThrowAim"/> degrees.</summary>
    public const float SpearRange = 16f;
    public const float ThrowAim = 6f;

    /// <summary>With a gun the doll stops to fire from within this, facing the monster within <see cref="GunAim"/> degrees.</summary>
    public const float GunRange = 14f;
    public const float GunAim = 5f;

    /// <summary>A pickup this near the monster is not worth the walk.</summary>
    public const float PickupClearance = 8f;

    private Vec3? _refuge;

    public void Think(ArenaView view, BotInput input)
    {
        Vec3 me = view.PlayerPosition, monster = view.Monster;
        float distance = ArenaView.FlatDistance(me, monster);
        Vec3 toMonster = ArenaView.Flat(monster - me);
        float aim = DollSteering.Angle(view.PlayerFacing, toMonster);
        bool hunted = view.HunterWantsPlayer;

        if (distance < Danger || (hunted && distance < Wary && !view.PlayerHoldsSpear && !view.PlayerFiring))
        {
            Flee(view, input, me, monster);
            return;
        }
        _refuge = null;
        if (view.PlayerHoldsSpear)
        {
            // Letting go throws the spear, so the stick stays held until the doll faces the monster in range.
            if (distance <= SpearRange && aim < ThrowAim) input.LetGo();
            else DollSteering.Toward(view, input, toMonster);
            return;
        }
        if (view.PlayerFiring)
        {
            if (distance <= GunRange && aim < GunAim) input.LetGo();
            else DollSteering.Toward(view, input, toMonster);
            return;
        }
        Vec3? pickup = BestPickup(view, me, monster);
        if (pickup is Vec3 p)
        {
            DollSteering.Toward(view, input, p - me);
            return;
        }
        if (distance < Wary) Flee(view, input, me, monster);
        else input.LetGo();
    }

    /// <summary>The nearest weapon the doll reaches without passing the monster, or a free cannon whose line the monster stands in.</summary>
    private static Vec3? BestPickup(ArenaView view, Vec3 me, Vec3 monster)
    {
        Vec3? best = null;
        float bestDistance = float.MaxValue;
        foreach (Vec3 p in view.Pickups()) Consider(p);
        foreach ((Vec3 marker, Vec3 fires) in view.FreeCannons())
        {
            Vec3 toMonster = monster - marker;
            float along = toMonster.X * fires.X + toMonster.Z * fires.Z;
            float across = MathF.Abs(toMonster.X * fires.Z - toMonster.Z * fires.X);
            if (along > 4f && along < 30f && across < 3f) Consider(marker);
        }
        return best;

        void Consider(Vec3 p)
        {
            if (ArenaView.FlatDistance(p, monster) < PickupClearance || PassesNear(me, p, monster, PickupClearance - 2f)) return;
            float d = ArenaView.FlatDistance(me, p);
            if (d < bestDistance) (bestDistance, best) = (d, p);
        }
    }

    /// <summary>Runs to the place farthest from the monster that lies away from it, preferring one beside a hitter.</summary>
    private void Flee(ArenaView view, BotInput input, Vec3 me, Vec3 monster)
    {
        if (_refuge is Vec3 kept && (ArenaView.FlatDistance(me, kept) < 2f || PassesNear(me, kept, monster, Danger - 3f))) _refuge = null;
        if (_refuge == null)
        {
            float bestScore = float.MinValue;
            foreach (Vec3 p in view.Ring) Consider(p, 0f);
            foreach (Vec3 h in view.Hazards) Consider(h, 4f);
            foreach (Vec3 p in view.Pickups()) Consider(p, 2f);

            void Consider(Vec3 p, float bonus)
            {
                if (ArenaView.FlatDistance(me, p) < 3f || PassesNear(me, p, monster, Danger - 3f)) return;
                float score = ArenaView.FlatDistance(p, monster) - 0.3f * ArenaView.FlatDistance(me, p) + bonus;
                if (score > bestScore) (bestScore, _refuge) = (score, p);
            }
        }
        Vec3 away = ArenaView.Flat(me - monster);
        Vec3 go = _refuge is Vec3 r ? ArenaView.Flat(r - me) : away;
        DollSteering.Toward(view, input, go);
    }

    /// <summary>True when the straight walk from <paramref name="from"/> to <paramref name="to"/> comes within <paramref name="reach"/> of <paramref name="monster"/>.</summary>
    public static bool PassesNear(Vec3 from, Vec3 to, Vec3 monster, float reach)
    {
        float sx = to.X - from.X, sz = to.Z - from.Z;
        float length2 = sx * sx + sz * sz;
        float t = length2 < 1e-6f ? 0f : System.Math.Clamp(((monster.X - from.X) * sx + (monster.Z - from.Z) * sz) / length2, 0f, 1f);
        float px = from.X + t * sx - monster.X, pz = from.Z + t * sz - monster.Z;
        return px * px + pz * pz < reach * reach;
    }
}
