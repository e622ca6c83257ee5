using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Navigation;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Flow;
using Dollhunt.Game.Monster;
using Dollhunt.Game.Props;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// What a bot sees of a started arena, as a player sees the screen: where the dolls, the monster, the pickups, the
/// cannons and the hazards are, and what each doll holds. Every read of the game's objects a bot makes goes through
/// here. Made once the game has started (the chosen side's objects are switched on then).
/// </summary>
public sealed class ArenaView
{
    private readonly List<GameObject> _gunPickups = new(), _spearPickups = new();
    private readonly List<Cannon> _cannons = new();
    private readonly List<RagdollsButton> _buttons = new();
    private readonly List<Vec3> _hazards = new();
    private readonly List<Vec3> _ring = new();

    public ArenaView(Scene scene)
    {
        Scene = scene;
        Manager = scene.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException($"{scene.Name} has no GameManager");
        DollSide = Manager.DollSide;
        if (DollSide)
        {
            Player = scene.FindObjectOfType<DollController>();
            Hunter = scene.FindObjectOfType<MonsterAI>();
            Dolls = Hunter?.DollAIScript ?? [];
        }
        else
        {
            PlayerMonster = scene.FindObjectOfType<MonsterController>();
            Relay = scene.FindObjectOfType<MonsterPlayerAnimator>();
            Dolls = PlayerMonster?.DollAIScript ?? [];
        }
        Health = (DollSide ? Hunter?.GameObject : PlayerMonster?.GameObject)?.GetComponentInChildren<MonsterHealthCanvas>(includeInactive: true);
        foreach (GameObject go in scene.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            if (go.Tag == "Gun" && go.GetComponent<GunActivator>() != null) _gunPickups.Add(go);
            else if (go.Tag == "Spear" && go.GetComponent<Collider>() is { IsTrigger: true }) _spearPickups.Add(go);
        }
        scene.FindObjectsOfType(_cannons);
        scene.FindObjectsOfType(_buttons);
        // The hazards that serve this side's monster (the doll side's stand under its own group, switched on now).
        var hazards = new List<Component>();
        foreach (GameObject go in scene.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            if (go.GetComponent<MonsterHitter>() != null || go.GetComponent<MonsterKillers>() != null || go.GetComponent<WallDefender>() != null)
                _hazards.Add(go.Transform.Position);
        }
        GameObject? ring = scene.FindByPath("/RunPoints");
        if (ring != null) foreach (Transform p in ring.Transform.Children) _ring.Add(p.Position);
    }

    public Scene Scene { get; }
    public GameManager Manager { get; }
    public bool DollSide { get; }

    /// <summary>The player's doll (doll side).</summary>
    public DollController? Player { get; }

    /// <summary>The hunter (doll side).</summary>
    public MonsterAI? Hunter { get; }

    /// <summary>The player's monster (monster side).</summary>
    public MonsterController? PlayerMonster { get; }

    /// <summary>The player's monster's bite relay (monster side).</summary>
    public MonsterPlayerAnimator? Relay { get; }

    /// <summary>The computer dolls of the chosen side.</summary>
    public IReadOnlyList<DollAI> Dolls { get; }

    /// <summary>This side's monster's health bar.</summary>
    public MonsterHealthCanvas? Health { get; }

    public double Now => Scene.Host.Time.Time;

    public bool HasResult => Manager.WinResult != LevelResult.None || Manager.LoseResult != LevelResult.None;

    // ---- the monster ----

    /// <summary>The monster's rig, on the ground under it.</summary>
    public Vec3 Monster => DollSide ? Hunter!.Transform.Position : PlayerMonster!.Transform.Position;

    public Vec3 MonsterFacing => Flat(DollSide ? Hunter!.Transform.Forward : PlayerMonster!.Transform.Forward);

    /// <summary>The player's monster is biting or carrying a doll: the stick does nothing then.</summary>
    public bool MonsterBusy => PlayerMonster?.IsGrabbing ?? false;

    /// <summary>The hunter is after the player's doll.</summary>
    public bool HunterWantsPlayer => Hunter?.PlayerIsTarget ?? false;

    // ---- the player's doll ----

    public Vec3 PlayerPosition => Player!.Root.Transform.Position;

    /// <summary>The flat direction the doll's root faces: where a gun fires and a spear flies.</summary>
    public Vec3 PlayerFacing => Flat(Player!.Root.Transform.Forward);

    /// <summary>The yaw of the camera the stick is read against, in degrees.</summary>
    public float SteeringYaw => Player!.DollCamera.Transform.EulerAngles.Y;

    public bool PlayerFiring => Player!.GunController is { Shooting: true };

    /// <summary>A spear in the player's hand, not yet thrown.</summary>
    public bool PlayerHoldsSpear => HeldSpear(Player!) != null;

    // ---- the computer dolls ----

    /// <summary>A doll that is still in the fight (on the monster side: not bitten yet).</summary>
    public bool DollStands(int i) => DollSide
        ? Hunter == null || i >= Hunter.DollTargets.Count || Hunter.DollTargets[i].Name != MonsterAI.TakenName
        : !(Relay?.IsBitten(i + 1) ?? false);

    public Vec3 DollPosition(int i) => Dolls[i].Root.Transform.Position;

    public Vec3 DollFacing(int i) => Flat(Dolls[i].Root.Transform.Forward);

    /// <summary>The doll points a weapon: a gun firing or a spear ready to throw.</summary>
    public bool DollArmed(int i) => Dolls[i].GunController is { Shooting: true } || HeldSpear(Dolls[i]) != null;

    // ---- the arena ----

    /// <summary>Gun and spear pickups still lying about.</summary>
    public IEnumerable<Vec3> Pickups() => GunPickups().Concat(SpearPickups());

    public IEnumerable<Vec3> GunPickups() => _gunPickups.Where(p => p.ActiveInHierarchy).Select(p => p.Transform.Position);

    public IEnumerable<Vec3> SpearPickups() => _spearPickups.Where(p => p.ActiveInHierarchy).Select(p => p.Transform.Position);

    /// <summary>Free cannon markers (nobody manning them), with the flat direction each fires along.</summary>
    public IEnumerable<(Vec3 Marker, Vec3 Fires)> FreeCannons()
    {
        foreach (Cannon c in _cannons)
        {
            Transform? marker = c.Transform.Parent;
            if (marker == null || !marker.GameObject.ActiveInHierarchy || marker.GameObject.Name == "none" || c.Shooting) continue;
            yield return (marker.Position, Flat(marker.Right));
        }
    }

    /// <summary>Cannons firing now: their muzzle and the flat direction they fire along.</summary>
    public IEnumerable<(Vec3 Muzzle, Vec3 Fires)> FiringCannons()
    {
        foreach (Cannon c in _cannons)
        {
            if (!c.Shooting || c.Transform.Parent == null) continue;
            yield return (c.Transform.Position, Flat(c.Transform.Parent.Right));
        }
    }

    /// <summary>
    /// The floor button that opens a door standing within <paramref name="reach"/> of <paramref name="place"/> (a
    /// caged pickup), while the door is shut; null when there is none.
    /// </summary>
    public Vec3? ButtonFor(Vec3 place, float reach)
    {
        foreach (RagdollsButton b in _buttons)
        {
            foreach (GameObject d in b.Door)
            {
                if (d.ActiveInHierarchy && FlatDistance(d.Transform.Position, place) < reach) return b.Transform.Position;
            }
        }
        return null;
    }

    /// <summary>Where this side's hazards stand (hitters, punches, wall pushers).</summary>
    public IReadOnlyList<Vec3> Hazards => _hazards;

    /// <summary>The computer dolls' patrol ring: points the level promises are walkable between.</summary>
    public IReadOnlyList<Vec3> Ring => _ring;

    /// <summary>The next corner on the walkable ground from <paramref name="from"/> to <paramref name="to"/> (to itself when no path is known).</summary>
    public Vec3 NextCorner(Vec3 from, Vec3 to, float clearance, NavPath path)
    {
        // Asked afresh each time: the surface bakes again once a door opens.
        NavGrid grid = NavigationSurface.For(Scene).GetGrid(clearance);
        if (grid.FindPath(from, to, path) == NavPathStatus.Invalid) return to;
        // The first corner may be where the walker already stands (the nearest walkable cell): look past it.
        foreach (Vec3 corner in path.Corners)
        {
            if (FlatDistance(corner, from) > 0.5f) return corner;
        }
        return to;
    }

    public float MonsterClearance => PlayerMonster?.GroundClearance ?? 2f;

    /// <summary>The room a walking doll needs on the walkable ground.</summary>
    public const float DollClearance = 0.4f;

    public static Vec3 Flat(Vec3 v)
    {
        var f = new Vec3(v.X, 0f, v.Z);
        return f.SqrMagnitude > 1e-10f ? f.Normalized : Vec3.Zero;
    }

    public static float FlatDistance(Vec3 a, Vec3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static SpearController? HeldSpear(DollBody doll)
    {
        GameObject? s = doll.SpearInHand;
        if (s == null || s.IsDestroyed || !s.ActiveInHierarchy) return null;
        SpearController? c = s.GetComponent<SpearController>();
        if (c is not { IsFlying: false, StuckInMonster: false }) return null;
        // Thrown, a spear leaves the hand for good (it flies alone, then sticks in what it struck).
        for (Transform? t = s.Transform.Parent; t != null; t = t.Parent)
        {
            if (t == doll.Transform) return c;
        }
        return null;
    }
}
