using Dollhunt.Engine.Core;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;
using Dollhunt.Game.Weapons;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// Counts the monster's hits by who struck them: the player's doll, the computer dolls, or a hazard (a punch). A
/// bullet belongs to the doll whose gun fired it, a spear to the doll that held it, a cannon ball to the doll that
/// stood at the cannon when it fired.
/// </summary>
public sealed class HitLedger
{
    // Reach from a cannon within which a doll counts as manning it: a manning doll stands 1.5 m along the marker.
    private const float ManningReach = 3f;
    private readonly ArenaView _view;
    private readonly Dictionary<GameObject, bool> _spearByPlayer = new();
    private readonly Dictionary<Cannon, bool> _cannonByPlayer = new();
    private readonly List<DollBody> _dolls = new();
    private readonly List<Cannon> _cannons = new();

    public HitLedger(ArenaView view)
    {
        _view = view;
        view.Scene.FindObjectsOfType(_dolls);
        view.Scene.FindObjectsOfType(_cannons);
        if (view.Health != null) view.Health.HitTaken += Count;
    }

    public int ByPlayer { get; private set; }
    public int ByDolls { get; private set; }
    public int ByHazards { get; private set; }

    /// <summary>Notes who holds each spear and who mans each firing cannon; once per frame, before the frame.</summary>
    public void Watch()
    {
        foreach (DollBody d in _dolls)
        {
            if (d.SpearInHand is { IsDestroyed: false } spear && !_spearByPlayer.ContainsKey(spear)) _spearByPlayer[spear] = d is DollController;
        }
        foreach (Cannon c in _cannons)
        {
            if (!c.Shooting) continue;
            DollBody? nearest = null;
            float best = ManningReach;
            foreach (DollBody d in _dolls)
            {
                if (!d.GameObject.ActiveInHierarchy) continue;
                float dist = ArenaView.FlatDistance(d.Root.Transform.Position, c.Transform.Position);
                if (dist < best) (best, nearest) = (dist, d);
            }
            if (nearest != null) _cannonByPlayer[c] = nearest is DollController;
        }
    }

    private void Count(GameObject? projectile)
    {
        bool? player = projectile == null ? null : Owner(projectile);
        if (player == true) ByPlayer++;
        else if (player == false) ByDolls++;
        else ByHazards++;
    }

    /// <summary>True for the player's doll, false for a computer doll, null when nobody is known.</summary>
    private bool? Owner(GameObject projectile)
    {
        if (_spearByPlayer.TryGetValue(projectile, out bool p)) return p;
        foreach (DollBody d in _dolls)
        {
            if (d.GunController is { } gun && gun.Bullets.Contains(projectile)) return d is DollController;
        }
        foreach (Cannon c in _cannons)
        {
            foreach (RigidBody ball in c.Balls)
            {
                if (ball.GameObject == projectile) return _cannonByPlayer.TryGetValue(c, out bool byPlayer) ? byPlayer : false;
            }
        }
        return false;
    }
}
