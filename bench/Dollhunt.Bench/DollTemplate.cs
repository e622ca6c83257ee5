using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Storage;
using Dollhunt.Game.Doll;

namespace Dollhunt.Bench;

/// <summary>
/// The doll of levels/templates/doll.yaml with the ground and pickup of <see cref="DollLevel"/>'s level, read through
/// the engine's level loader into plain numbers: what a program written straight on Jitter2 would take from the same
/// files to build the same world (<see cref="BareJitterDolls"/>). A change of the doll's tuning reaches both worlds.
/// </summary>
/// <remarks>
/// The level is built into a scene that never goes live, so no physics body is made: only the components' fields are
/// read. Positions are the doll's own (relative to its root object); every part carries its colliders, on its own
/// object or on children without a body of their own (the root's pickup sensor).
/// </remarks>
public sealed class DollTemplate
{
    public enum ShapeKind { Box, Sphere, Capsule }

    /// <summary>A collider's shape: <paramref name="Size"/> the box's full sizes, or (radius, height, 0) of a sphere or a capsule along its y axis; its centre and rotation in the part's frame (at the part's origin, the joint's pivot).</summary>
    public readonly record struct Shape(ShapeKind Kind, Vec3 Size, Vec3 Center, Quat Rotation, bool Trigger)
    {
        public float Volume => Kind switch
        {
            ShapeKind.Box => Size.X * Size.Y * Size.Z,
            ShapeKind.Sphere => 4f / 3f * MathF.PI * Size.X * Size.X * Size.X,
            _ => MathF.PI * Size.X * Size.X * (Size.Y - 2f * Size.X) + 4f / 3f * MathF.PI * Size.X * Size.X * Size.X,
        };
    }

    /// <summary>A part's joint: the part it hangs from (-1: the world), its pivot in the part's frame, freedoms, limits (degrees) and drives.</summary>
    public sealed record Joint(
        int Connected, Vec3 Anchor,
        JointMotion X, JointMotion Y, JointMotion Z, float LinearLimit,
        JointMotion AngularX, JointMotion AngularY, JointMotion AngularZ,
        float LowAngularX, float HighAngularX, float AngularYLimit, float AngularZLimit,
        AngularDrive AngularXDrive, AngularDrive AngularYZDrive, Quat TargetRotation);

    /// <summary>A doll part: its object's pose relative to the doll, its body's settings and the friction and bounciness of its first solid collider.</summary>
    public sealed record Part(
        string Name, Vec3 Position, Quat Rotation, float Mass, float Drag, float AngularDrag, bool Continuous,
        float Friction, float Bounciness, Shape[] Shapes, Joint? Joint)
    {
        /// <summary>The volume-weighted centre of the solid shapes in the part's frame, where the body's centre of mass sits.</summary>
        public Vec3 CenterOfMass
        {
            get
            {
                Vec3 sum = Vec3.Zero;
                float volume = 0f;
                int solid = 0;
                Vec3 only = Vec3.Zero;
                foreach (Shape s in Shapes)
                {
                    if (s.Trigger) continue;
                    solid++;
                    only = s.Center;
                    sum += s.Center * s.Volume;
                    volume += s.Volume;
                }
                // One solid shape (every doll part): its centre as written, free of the weighting's rounding.
                if (solid == 1) return only;
                return volume > 0f ? sum * (1f / volume) : Vec3.Zero;
            }
        }
    }

    /// <summary>A collider without a body (the ground, a pickup's trigger): its object's position in the level, its shape there and its surface.</summary>
    public readonly record struct Static(Vec3 Position, Shape Shape, float Friction, float Bounciness);

    public required Part[] Parts { get; init; }

    /// <summary>The level's ground.</summary>
    public required Static Ground { get; init; }

    /// <summary>A gun pickup's trigger, relative to the pickup's placement (<see cref="DollLevel.HasPickup"/>).</summary>
    public required Static Pickup { get; init; }

    /// <summary>Index of a part by name, -1 for none.</summary>
    public int IndexOf(string name) => Array.FindIndex(Parts, p => p.Name == name);

    private static readonly Lazy<DollTemplate> Shared = new(Load);

    /// <summary>The template as the levels folder holds it now, read once per process.</summary>
    public static DollTemplate Current => Shared.Value;

    private static DollTemplate Load()
    {
        string levels = DollLevel.LevelsFolder();
        ProjectSettings project = ProjectSettings.Read(levels, out _);
        var host = new GameHost(PreferencesStore.InMemory(), layers: project.Layers);
        var registry = ComponentRegistry.CreateWithEngine();
        registry.AddAssembly(typeof(DollLocomotion).Assembly);
        var loader = new LevelLoader(levels, registry, project.Layers);
        Scene scene = host.CreateScene("doll template");
        loader.BuildLevelFromText(DollLevel.LevelText(1, 3f), "doll template", scene);
        Transform doll = scene.Find("/Doll0")!.Transform;
        var parts = new List<Part>();
        var bodies = new List<RigidBody>();
        foreach (Transform child in doll.Children)
        {
            if (child.GameObject.GetComponent<RigidBody>() is RigidBody rb) bodies.Add(rb);
        }
        foreach (RigidBody rb in bodies)
        {
            Transform t = rb.Transform;
            var colliders = new List<Collider>();
            CollidersOf(t, colliders);
            Collider? solid = colliders.Find(c => !c.IsTrigger);
            ConfigurableJoint? j = rb.GameObject.GetComponent<ConfigurableJoint>();
            Joint? joint = j == null ? null : new Joint(
                j.ConnectedBody == null ? -1 : bodies.IndexOf(j.ConnectedBody), j.Anchor,
                j.XMotion, j.YMotion, j.ZMotion, j.LinearLimit.Limit,
                j.AngularXMotion, j.AngularYMotion, j.AngularZMotion,
                j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit, j.AngularYLimit.Limit, j.AngularZLimit.Limit,
                j.AngularXDrive, j.AngularYZDrive, j.TargetRotation);
            if (joint is { Connected: -1 } && j!.ConnectedBody != null) throw new InvalidDataException($"{t.GetPath()}: its joint hangs from a body outside the doll");
            // The parts are the doll's children: their local poses are the doll's own, free of the level's placement.
            parts.Add(new Part(
                rb.GameObject.Name, t.LocalPosition, t.LocalRotation,
                rb.Mass, rb.Drag, rb.AngularDrag, rb.CollisionDetectionMode != CollisionDetectionMode.Discrete,
                solid?.Friction ?? 0.6f, solid?.Bounciness ?? 0f,
                colliders.Select(c => ShapeOf(c, t)).ToArray(), joint));
        }
        Static ground = StaticOf(scene.Find("/Ground")!.Transform);
        Transform pickup = scene.Find("/Pickup0")!.Transform;
        Static trigger = StaticOf(pickup);
        host.CreateScene("empty");
        return new DollTemplate { Parts = parts.ToArray(), Ground = ground, Pickup = trigger with { Position = trigger.Position - pickup.Position } };
    }

    /// <summary>The colliders of a body's object and of its children that have no body of their own, in object order.</summary>
    private static void CollidersOf(Transform t, List<Collider> into)
    {
        foreach (Component c in t.GameObject.Components)
        {
            if (c is Collider collider && collider.Enabled) into.Add(collider);
        }
        foreach (Transform child in t.Children)
        {
            if (child.GameObject.ActiveSelf && child.GameObject.GetComponent<RigidBody>() == null) CollidersOf(child, into);
        }
    }

    /// <summary>A level object's collider: the object's position, the shape turned as the object is.</summary>
    private static Static StaticOf(Transform t)
    {
        Collider c = t.GameObject.GetComponent<Collider>() ?? throw new InvalidDataException($"{t.GetPath()} has no collider");
        Shape shape = ShapeOf(c, t);
        return new Static(t.Position, shape with { Rotation = t.Rotation }, c.Friction, c.Bounciness);
    }

    /// <summary>A collider's shape in the frame of <paramref name="body"/>'s object (sizes scaled; a capsule's radius by the larger of its two cross scales).</summary>
    private static Shape ShapeOf(Collider c, Transform body)
    {
        Transform t = c.Transform;
        Vec3 scale = t.LossyScale;
        // Composed from the local poses up to the body's object, so no world placement's rounding enters.
        Vec3 center = Vec3.Scale(t.LocalScale, c.Center);
        Quat rotation = Quat.Identity;
        for (Transform u = t; u != body; u = u.Parent!)
        {
            center = u.LocalPosition + u.LocalRotation * center;
            rotation = u.LocalRotation * rotation;
            if (u.Parent != body) center = Vec3.Scale(u.Parent!.LocalScale, center);
        }
        float x = MathF.Abs(scale.X), y = MathF.Abs(scale.Y), z = MathF.Abs(scale.Z);
        return c switch
        {
            BoxCollider b => new Shape(ShapeKind.Box, Vec3.Scale(b.Size, scale), center, rotation, c.IsTrigger),
            SphereCollider s => new Shape(ShapeKind.Sphere, new Vec3(s.Radius * MathF.Max(x, MathF.Max(y, z)), 0f, 0f), center, rotation, c.IsTrigger),
            CapsuleCollider { Direction: 1 } k => new Shape(ShapeKind.Capsule, new Vec3(k.Radius * MathF.Max(x, z), k.Height * y, 0f), center, rotation, c.IsTrigger),
            _ => throw new NotSupportedException($"{t.GetPath()}: a {c.GetType().Name} is not built straight on Jitter2 by the bench"),
        };
    }
}
