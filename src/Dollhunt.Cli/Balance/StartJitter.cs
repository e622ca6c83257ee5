using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Game.Flow;

namespace Dollhunt.Cli.Balance;

/// <summary>
/// What a balance seed changes in a level: every doll's and both monsters' start moves a little on the ground, and the
/// start is pressed a little later. Seed 0 leaves the level as shipped. The same seed always gives the same changes,
/// so a run replays through <c>sim --seed</c>.
/// </summary>
public static class StartJitter
{
    /// <summary>Metres a doll's start moves at most along each ground axis.</summary>
    public const float DollReach = 1f;

    /// <summary>Metres a monster's start moves at most along each ground axis: a bigger body, a bigger room.</summary>
    public const float MonsterReach = 1.5f;

    /// <summary>Seconds the start control is pressed at, at the latest after <see cref="FirstStart"/>.</summary>
    public const double StartSpread = 0.5;

    /// <summary>When the start control is pressed on seed 0.</summary>
    public const double FirstStart = 0.2;

    /// <summary>When a bot presses the start control on this seed.</summary>
    public static double StartTime(int seed) => seed == 0 ? FirstStart : FirstStart + Source(seed, 1).NextDouble() * StartSpread;

    /// <summary>Moves the starts of the level's dolls and monsters (before the game starts: they wait switched off).</summary>
    public static void Apply(Scene scene, int seed)
    {
        if (seed == 0) return;
        GameManager? manager = scene.FindObjectOfType<GameManager>();
        if (manager == null) return;
        Random r = Source(seed, 2);
        // Fixed order, each object its draws whether it exists or not: the moves do not depend on what else is there.
        Move(manager.DollPlayer, DollReach);
        MoveChildren(manager.DollRobotsWithPlayer, 3);
        MoveChildren(manager.DollRobotsAgainstPlayer, 3);
        Move(manager.MonsterRobot, MonsterReach);
        Move(manager.MonsterPlayer, MonsterReach);

        void MoveChildren(GameObject? group, int count)
        {
            IReadOnlyList<Transform> children = group != null ? group.Transform.Children : [];
            for (int i = 0; i < System.Math.Max(count, children.Count); i++) Move(i < children.Count ? children[i].GameObject : null, DollReach);
        }

        void Move(GameObject? go, float reach)
        {
            float dx = (float)(r.NextDouble() * 2 - 1) * reach, dz = (float)(r.NextDouble() * 2 - 1) * reach;
            if (go != null) go.Transform.Position += new Vec3(dx, 0f, dz);
        }
    }

    private static Random Source(int seed, int stream) => new(unchecked(seed * 7919 + stream * 104729));
}
