using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// A doll-side player who plays as a good player does: takes the nearest weapons out of the monster's way (the
/// monster hunts the computer dolls first, so there is time; a gun, whose burst starts when it is taken, once the
/// monster has come in range of it), walks at the monster with a gun (the burst flies along
/// the doll's facing) and stands to fire once it faces it, throws a spear from range once it faces the monster, mans
/// a cannon whose line the monster stands in, and keeps its distance when the monster comes for it, fleeing past the
/// hitters so that the monster runs into them.
/// </summary>
public sealed class SkilledDollBot : IArenaBot
{
    /// <summary>Closer than this the monster hunting the doll reaches it soon: run, unless a weapon is ready.</summary>
    public const float Danger = 8f;

    /// <summary>The monster's body is given this berth even while it hunts another doll.</summary>
    public const float Berth = 6f;

    /// <summary>A spear is thrown from within this, facing the monster within <see cref="ThrowAim"/> degrees.</summary>
    public const float SpearRange = 18f;
    public const float ThrowAim = 8f;

    /// <summary>With a gun the doll stops to fire from within this, facing the monster within <see cref="GunAim"/> degrees.</summary>
    public const float GunRange = 18f;
    public const float GunAim = 8f;

    /// <summary>A gun is taken once the monster is within <see cref="GunRange"/> and this many metres more of it (it comes on meanwhile).</summary>
    public const float GunLead = 8f;

    /// <summary>How near a gun the doll waits for the monster to come in range.</summary>
    public const float GunWait = 3.5f;

    /// <summary>A pickup this near the monster is not worth the walk.</summary>
    public const float PickupClearance = 5f;

    /// <summary>Seconds a spear is held before it is thrown: the arm cocks it first.</summary>
    public const double CockSeconds = 0.6;

    /// <summary>A goal the doll has not come 0.5 m nearer to in this many seconds is given up for a while.</summary>
    public const double StuckSeconds = 2;

    private readonly NavPath _path = new();
    private readonly Dictionary<Vec3, double> _givenUp = new();
    private Vec3? _refuge, _goal;
    private double _goalSince, _walkedAt = double.NegativeInfinity, _spearSince = -1;
    private float _goalBest;

    public void Think(ArenaView view, BotInput input)
    {
        Vec3 me = view.PlayerPosition, monster = view.Monster;
        float distance = ArenaView.FlatDistance(me, monster);
        Vec3 toMonster = ArenaView.Flat(monster - me);
        float aim = DollSteering.Angle(view.PlayerFacing, toMonster);
        bool hunted = view.HunterWantsPlayer;
        bool danger = distance < Berth || (hunted && distance < Danger);

        if (view.PlayerHoldsSpear)
        {
            if (_spearSince < 0) _spearSince = view.Now;
            // Letting go throws the spear, so the stick stays held until the doll faces the monster in range.
            if (distance <= SpearRange && aim < ThrowAim && view.Now - _spearSince >= CockSeconds) input.LetGo();
            else if (danger && aim > 60f) Flee(view, input, me, monster);
            else Approach(view, input, me, monster, distance <= SpearRange);
            return;
        }
        _spearSince = -1;
        if (view.PlayerFiring)
        {
            if (danger) Flee(view, input, me, monster);
            else if (distance <= GunRange && aim < GunAim) input.LetGo();
            else Approach(view, input, me, monster, distance <= GunRange);
            return;
        }
        if (danger)
        {
            Flee(view, input, me, monster);
            return;
        }
        _refuge = null;
        Vec3? pickup = BestPickup(view, me, monster);
        if (pickup is Vec3 p)
        {
            // A gun fires its burst from the moment it is taken: wait beside it until the monster comes in range.
            bool gunTooEarly = view.GunPickups().Contains(p) && ArenaView.FlatDistance(p, monster) > GunRange + GunLead;
            if (gunTooEarly && ArenaView.FlatDistance(me, p) < GunWait) input.LetGo();
            else WalkTo(view, input, me, p);
            return;
        }
        if (hunted) Flee(view, input, me, monster);
        else input.LetGo();
    }

    /// <summary>Turns to face the monster when in range, or else walks to it along the walkable ground.</summary>
    private void Approach(ArenaView view, BotInput input, Vec3 me, Vec3 monster, bool inRange)
    {
        if (inRange) DollSteering.Toward(view, input, monster - me);
        else DollSteering.Toward(view, input, view.NextCorner(me, monster, ArenaView.DollClearance, _path) - me);
    }

    /// <summary>Walks along the walkable ground to <paramref name="goal"/>, giving it up for a while when the doll gets no nearer.</summary>
    private void WalkTo(ArenaView view, BotInput input, Vec3 me, Vec3 goal)
    {
        float left = ArenaView.FlatDistance(me, goal);
        // A walk broken off (to flee, to fire) starts its count again when it is taken up.
        if (_goal != goal || view.Now - _walkedAt > 0.5)
        {
            (_goal, _goalSince, _goalBest) = (goal, view.Now, left);
        }
        else if (left < _goalBest - 0.5f)
        {
            (_goalSince, _goalBest) = (view.Now, left);
        }
        else if (view.Now - _goalSince > StuckSeconds)
        {
            _givenUp[goal] = view.Now + 3 * StuckSeconds;
            _goal = null;
        }
        _walkedAt = view.Now;
        DollSteering.Toward(view, input, view.NextCorner(me, goal, ArenaView.DollClearance, _path) - me);
    }

    /// <summary>The nearest weapon the doll reaches without passing the monster (guns counted nearer), or a free cannon whose line the monster stands in.</summary>
    private Vec3? BestPickup(ArenaView view, Vec3 me, Vec3 monster)
    {
        Vec3? best = null;
        float bestDistance = float.MaxValue;
        // A gun's burst is worth several spears: a gun twice as far away is still the nearer.
        foreach (Vec3 p in view.GunPickups()) Consider(p, 0.5f);
        foreach (Vec3 p in view.SpearPickups()) Consider(p, 1f);
        foreach ((Vec3 marker, Vec3 fires) in view.FreeCannons())
        {
            Vec3 toMonster = monster - marker;
            float along = toMonster.X * fires.X + toMonster.Z * fires.Z;
            float across = MathF.Abs(toMonster.X * fires.Z - toMonster.Z * fires.X);
            if (along > 4f && along < 30f && across < 3f) Consider(marker, 0.5f);
        }
        return best;

        void Consider(Vec3 p, float weight)
        {
            // A caged pickup is reached through the button that opens its cage.
            if (view.ButtonFor(p, 4f) is Vec3 button) p = button;
            if (_givenUp.TryGetValue(p, out double until) && view.Now < until) return;
            if (ArenaView.FlatDistance(p, monster) < PickupClearance || PassesNear(me, p, monster, PickupClearance - 1f)) return;
            float d = ArenaView.FlatDistance(me, p) * weight;
            if (d < bestDistance) (bestDistance, best) = (d, p);
        }
    }

    /// <summary>Runs to the place farthest from the monster that lies away from it, preferring one beside a hitter.</summary>
    private void Flee(ArenaView view, BotInput input, Vec3 me, Vec3 monster)
    {
        if (_refuge is Vec3 kept && (ArenaView.FlatDistance(me, kept) < 2f || PassesNear(me, kept, monster, Berth))) _refuge = null;
        if (_refuge == null)
        {
            float bestScore = float.MinValue;
            foreach (Vec3 p in view.Ring) Consider(p, 0f);
            foreach (Vec3 h in view.Hazards) Consider(h, 4f);
            foreach (Vec3 p in view.Pickups()) Consider(p, 2f);

            void Consider(Vec3 p, float bonus)
            {
                if (ArenaView.FlatDistance(me, p) < 3f || PassesNear(me, p, monster, Berth)) return;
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
