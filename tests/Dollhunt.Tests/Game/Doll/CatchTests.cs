/*
 * Takes a doll through a monster's catch on the flat ground of a DollArena: held, grabbed, then
 * thrown or let go. A kinematic body with a sphere collider plays the monster's head, and a
 * FixedJoint on the doll's head part ties the two together. Hold comes before Grab, and Throw or
 * Escape ends the catch by taking the joint away. The small helpers send each step to
 * DollController or DollAI, so most tests run the same way for the player's doll and the
 * computer's.
 */
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;

namespace Dollhunt.Tests.Game.Doll;

/// <summary>Both dolls' side of a monster's catch: held, hung by the head, thrown limp, or escaped.</summary>
public class CatchTests
{
    /// <summary>
    /// Runs the doll for half a second first, because the monster's head is placed relative to
    /// where the doll's head is by then, about 0.42 m away, up and ahead.
    /// </summary>
    private static (DollArena arena, RigidBody monsterHead) Arena(string template)
    {
        DollArena arena = DollArena.Create(template).Start();
        arena.Run(0.5f);
        var head = new GameObject(arena.Scene, "MonsterHead");
        head.Transform.Position = arena.Part(DollPart.Head).Position + new Vec3(0, 0.3f, 0.3f);
        var body = head.AddComponent<RigidBody>();
        // Kinematic, so neither gravity nor the hanging doll's weight moves it; it goes where a
        // test puts its transform.
        body.IsKinematic = true;
        head.AddComponent<SphereCollider>().Radius = 0.2f;
        return (arena, body);
    }

    /// <summary>
    /// The two doll classes name the same step differently, so the helper picks the call by the
    /// doll's runtime type.
    /// </summary>
    private static void Hold(DollArena a)
    {
        if (a.Doll is DollController p) p.MakeDollPlayerStop();
        else a.Ai.MakeDollStop();
    }

    private static void Grab(DollArena a, RigidBody head)
    {
        if (a.Doll is DollController p) p.PlayerIsGrabbed(head);
        else a.Ai.DollIsGrabbed(head);
    }

    /// <summary>
    /// The direction is expected to have length 1, since the tests read the throw's speed as 600
    /// divided by the root's mass along it.
    /// </summary>
    private static void Throw(DollArena a, Vec3 direction)
    {
        if (a.Doll is DollController p) p.PlayerIsThrowing(direction);
        else a.Ai.DollIsThrowing(direction);
    }

    private static void Escape(DollArena a)
    {
        if (a.Doll is DollController p) p.DollPlayerEscaped();
        else a.Ai.DollEscaped();
    }

    [Theory]
    [InlineData("doll")]
    [InlineData("doll-ai")]
    public void A_grabbed_doll_hangs_by_its_head_and_follows_the_monster(string template)
    {
        var (arena, head) = Arena(template);
        Hold(arena);
        Grab(arena, head);
        Assert.False(arena.RootBody.IsKinematic);
        Assert.NotNull(arena.Part(DollPart.Head).GameObject.GetComponent<FixedJoint>());
        arena.Run(0.2f);

        // Measured after 0.2 s of hanging, so the jolt of the grab itself does not count as drift.
        Vec3 offset = arena.Part(DollPart.Head).Position - head.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            // Over 60 frames the head travels 1.8 m up and 1.2 m forward, so a doll left behind
            // would miss the 0.25 m tolerance by far.
            head.Transform.Position += new Vec3(0, 0.03f, 0.02f);
            arena.Host.Step(DollArena.FrameTime);
        }
        Vec3 after = arena.Part(DollPart.Head).Position - head.Transform.Position;
        Assert.True(Vec3.Distance(offset, after) < 0.25f, $"head drifted from {offset} to {after}");
        Assert.True(arena.Root.Position.Y < arena.Part(DollPart.Head).Position.Y);
    }

    [Theory]
    [InlineData("doll", -1f, 0f, 0f)]
    [InlineData("doll-ai", 0f, 0f, 1f)]
    public void A_throw_sets_the_root_going_at_600_N_s_along_the_direction_and_the_doll_stays_limp(string template, float x, float y, float z)
    {
        var (arena, head) = Arena(template);
        Hold(arena);
        Grab(arena, head);
        arena.Run(0.3f);
        var direction = new Vec3(x, y, z);

        // No frame runs between the throw and the velocity reading, so gravity and the joints have
        // not yet changed it.
        Throw(arena, direction);

        // Whatever the hanging doll's swing was, the throw alone sets its speed.
        Vec3 velocity = arena.RootBody.Velocity;
        Assert.True(Vec3.Distance(velocity, direction * (600f / arena.RootBody.Mass)) < 0.01f, $"velocity {velocity}");
        Assert.Null(arena.Part(DollPart.Head).GameObject.GetComponent<FixedJoint>());
        // The throw removes the joint but leaves the doll marked as grabbed; an escape clears the
        // mark as well.
        Assert.True(arena.Doll.IsGrabbed);
        // The stick is held forward throughout, so a player's doll that still took input would try
        // to get up and walk.
        arena.Hold(0f, 1f);
        arena.Run(5f);
        Assert.False(arena.Doll.Balanced);
        Assert.True(arena.Root.Position.Y < 0.5f, $"root at {arena.Root.Position}");
        Assert.True(arena.AllFinite());
        // Out of play and lying still, the doll's parts have turned kinematic: the solver no longer works on them.
        Assert.All(arena.Doll.RagBodies, b => Assert.True(b.IsKinematic, $"{b.Name} is still dynamic"));
        Vec3 lying = arena.Root.Position;
        arena.Run(1f);
        Assert.True(Vec3.Distance(lying, arena.Root.Position) < 1e-3f);
    }

    /// <summary>
    /// The attack swings the monster's head fast enough to whip a hanging doll's parts past 30 m/s; thrown with that
    /// speed, dolls flew over the arenas' walls and fell to the catch depth. The throw lets go of it.
    /// </summary>
    [Theory]
    [InlineData("doll")]
    [InlineData("doll-ai")]
    public void A_throw_lets_go_of_the_speed_the_swing_gave_and_every_part_is_swept(string template)
    {
        var (arena, head) = Arena(template);
        Hold(arena);
        Grab(arena, head);
        // Swept collision has to be on from the grab: at 30 m/s a part covers half a metre in one
        // frame and could otherwise pass through a thin wall.
        Assert.All(arena.Doll.RagBodies, b => Assert.Equal(CollisionDetectionMode.Continuous, b.CollisionDetectionMode));
        Vec3 centre = head.Transform.Position;
        float whipped = 0f;
        for (int i = 0; i < 30; i++)
        {
            // Steps of 0.7 rad on a 1.2 m circle move the head over 0.8 m per frame, close to 50
            // m/s, while it also bobs between 0 and 1.2 m above the centre.
            float a = i * 0.7f;
            head.Transform.Position = centre + new Vec3(MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a), MathF.Sin(a)) * 1.2f;
            arena.Host.Step(DollArena.FrameTime);
            whipped = MathF.Max(whipped, arena.FastestPart());
        }
        // Guards the test itself: without a fast swing there would be no speed for the throw to
        // let go of.
        Assert.True(whipped > 30f, $"the swing whipped the parts to {whipped} m/s only");

        var direction = new Vec3(0f, 0f, 1f);
        Throw(arena, direction);

        float thrown = 600f / arena.RootBody.Mass;
        Assert.True(Vec3.Distance(arena.RootBody.Velocity, direction * thrown) < 0.01f, $"root at {arena.RootBody.Velocity}");
        // The impulse goes to the root alone. The other parts start from rest and are pulled along
        // by their joints.
        Assert.All(arena.Doll.RagBodies.Where(b => b != arena.RootBody), b => Assert.Equal(Vec3.Zero, b.Velocity));
        // Takes the sphere out of the doll's path, so a collision with it cannot disturb the
        // speeds checked in each of the next frames.
        head.GameObject.SetActive(false);
        arena.Run(0.2f, _ => Assert.True(arena.FastestPart() <= thrown + 1f, $"a part at {arena.FastestPart()} m/s"));
    }

    [Theory]
    [InlineData("doll")]
    [InlineData("doll-ai")]
    public void An_escape_drops_the_doll_with_its_drives_on_and_it_walks_on(string template)
    {
        var (arena, head) = Arena(template);
        Hold(arena);
        Grab(arena, head);
        arena.Run(0.3f);

        Escape(arena);
        head.GameObject.SetActive(false);

        Assert.False(arena.Doll.IsGrabbed);
        Assert.True(arena.Doll.WalkForward);
        Assert.Null(arena.Part(DollPart.Head).GameObject.GetComponent<FixedJoint>());
        arena.Hold(0f, 1f);
        float z = arena.Root.Position.Z;
        arena.Run(4f);
        Assert.True(arena.Doll.Balanced);
        Assert.True(arena.Tilt < 20f, $"tilt {arena.Tilt}");
        // At the arena's default 3 m/s, four seconds would cover 12 m; asking for 3 m leaves time
        // to drop, find balance and set off.
        Assert.True(arena.Root.Position.Z > z + 3f, $"walked from {z} to {arena.Root.Position.Z}");
    }

    [Fact]
    public void A_held_player_doll_ignores_the_joystick_until_released()
    {
        var (arena, head) = Arena("doll");
        // Nothing grabs this doll: the monster's head, just above and ahead of the doll's, would stop its walk.
        head.GameObject.SetActive(false);
        arena.Player.MakeDollPlayerStop();
        Vec3 held = arena.Root.Position;
        arena.Hold(0f, 1f);
        arena.Run(1f);
        Assert.True(Vec3.Distance(held, arena.Root.Position) < 0.05f);
        // The stick is still held from before, so the release alone must start the walk: up to 4.5
        // m in 1.5 s, of which 2 m are required.
        arena.Player.MakeDollRun();
        arena.Run(1.5f);
        Assert.True(arena.Root.Position.Z > held.Z + 2f);
    }

    [Fact]
    public void Releasing_without_a_grab_joint_removes_nothing_and_a_double_grab_needs_two_releases()
    {
        var (arena, head) = Arena("doll-ai");
        // An escape with no grab before it must pass without a joint to remove and leave the doll
        // ungrabbed.
        arena.Ai.DollEscaped();
        Assert.False(arena.Ai.IsGrabbed);

        arena.Ai.MakeDollStop();
        arena.Ai.DollIsGrabbed(head);
        // Each grab adds a joint of its own and each escape removes one, so after the first escape
        // the head still hangs by the other.
        arena.Ai.DollIsGrabbed(head);
        arena.Ai.DollEscaped();
        Assert.NotNull(arena.Part(DollPart.Head).GameObject.GetComponent<FixedJoint>());
        arena.Ai.DollEscaped();
        Assert.Null(arena.Part(DollPart.Head).GameObject.GetComponent<FixedJoint>());
    }
}
