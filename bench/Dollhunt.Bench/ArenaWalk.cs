using System.Globalization;
using Dollhunt.Cli.Sim;
using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Game.Doll;

namespace Dollhunt.Bench;

/// <summary>
/// The player's doll of a shipped arena walking straight on its open ground: the level is played on the doll side as
/// shipped, with the hunt switched off (the monster and the computer dolls), so that nothing meets the doll; the doll
/// is put at the start of an <see cref="OpenLane"/> and steered along it as a player would (the stick turned against
/// the chase camera every frame, so the heading stays fixed however the camera swings).
/// </summary>
public sealed class ArenaWalk
{
    public const float FrameTime = 1f / 60f;
    private const string Setup = "0.1 invoke DollSideIsChosen\n0.2 invoke SetupToGame\n";

    /// <summary>What one walk showed.</summary>
    /// <param name="SpeedShare">Ground distance of the torso from its start, over dollSpeed × the time.</param>
    /// <param name="MaxTiltDegrees">Worst angle of the torso from upright in any frame.</param>
    /// <param name="DeepestSinkCm">Deepest a foot's lowest corner went below the ground in any frame.</param>
    /// <param name="LeadChanges">How often the leading foot changed (two per stride).</param>
    /// <param name="SidewaysM">Drift across the lane at the end.</param>
    public readonly record struct Result(int Arena, OpenLane Lane, double SpeedShare, double MaxTiltDegrees, double DeepestSinkCm, int LeadChanges, double SidewaysM, bool Finite);

    /// <summary>Walks arena <paramref name="arena"/> for <paramref name="seconds"/>.</summary>
    public static Result Walk(int arena, float seconds)
    {
        var runner = new SimRunner(new SimOptions
        {
            Level = arena.ToString(CultureInfo.InvariantCulture),
            InMemoryPreferences = true,
            Seconds = 0.5f,
            Input = InputScript.Parse(Setup, "arena-walk"),
        }, TextWriter.Null);
        runner.Start();
        runner.Play();
        GameHost host = runner.Host;
        Scene scene = host.ActiveScene!;
        scene.FindByPath("/MonsterRobot")!.SetActive(false);
        scene.FindByPath("/DollRobotsWithPlayer")!.SetActive(false);

        GameObject doll = scene.FindByPath("/DollPlayer")!;
        float dollSpeed = doll.GetComponent<DollBody>()!.DollSpeed;
        int own = 1 << host.Layers.NameToLayer("Player_1") | 1 << host.Layers.NameToLayer("Sensor");
        float length = dollSpeed * seconds + 3f;
        OpenLane lane = OpenLane.Find(scene.Physics, host.Layers, doll.Transform.Position, length, own) ?? FieldBeside(scene, length);

        // The doll's parts keep their places under the doll object: moving it teleports them all.
        doll.Transform.Position = lane.Start;
        host.Step(0f);
        Transform body = scene.FindByPath("/DollPlayer/Body")!.Transform;
        Transform right = scene.FindByPath("/DollPlayer/RightFoot")!.Transform;
        Transform left = scene.FindByPath("/DollPlayer/LeftFoot")!.Transform;
        BoxCollider rightSole = right.GameObject.GetComponent<BoxCollider>()!;
        BoxCollider leftSole = left.GameObject.GetComponent<BoxCollider>()!;
        Transform camera = scene.FindByPath("/DollSideStuff/DollCamera")!.Transform;
        float heading = MathF.Atan2(lane.Direction.X, lane.Direction.Z) * 180f / MathF.PI;

        Vec3 start = body.Position;
        double tilt = 0, sink = 0;
        int leadChanges = 0, lead = 0;
        bool finite = true;
        int frames = (int)MathF.Round(seconds / FrameTime);
        host.Input.AxesHeld = true;
        for (int f = 0; f < frames; f++)
        {
            Steer(host, camera, heading);
            host.Step(FrameTime);
            tilt = System.Math.Max(tilt, Vec3.Angle(body.Up, Vec3.Up));
            sink = System.Math.Max(sink, lane.Start.Y - System.Math.Min(Lowest(right, rightSole), Lowest(left, leftSole)));
            finite &= body.Position.IsFinite;
            float ahead = Vec3.Dot(right.Position - left.Position, lane.Direction);
            int now = ahead > 0.05f ? 1 : ahead < -0.05f ? -1 : lead;
            if (now != lead && lead != 0) leadChanges++;
            lead = now;
        }
        Vec3 d = body.Position - start;
        double along = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        double sideways = Vec3.Dot(d, Vec3.Cross(Vec3.Up, lane.Direction));
        host.CreateScene("empty");
        return new Result(arena, lane, along / (dollSpeed * frames * FrameTime), tilt, sink * 100, leadChanges, sideways, finite);
    }

    /// <summary>
    /// A level with no open lane long enough (arena 5's floes are 26 m across) gets a field of plain ground laid well
    /// beyond its edge, in the same world: every body of the level is still there, only nothing stands in the way.
    /// </summary>
    private static OpenLane FieldBeside(Scene scene, float length)
    {
        const float x = 200f;
        GameObject field = scene.CreateObject("OpenField", active: false);
        field.Layer = scene.Host.Layers.NameToLayer("Ground");
        field.Transform.Position = new Vec3(x, -0.5f, 0f);
        field.AddComponent<BoxCollider>().Size = new Vec3(10f, 1f, length + 10f);
        field.SetActive(true);
        return new OpenLane(new Vec3(x, 0f, -length / 2f), new Vec3(0f, 0f, 1f), length, InLevel: false);
    }

    /// <summary>
    /// The stick that faces the doll along <paramref name="headingDegrees"/> (yaw from +z toward +x): the doll turns to
    /// the camera's yaw plus the stick's direction, with the forward axis foreshortened by the camera's pitch.
    /// </summary>
    private static void Steer(GameHost host, Transform camera, float headingDegrees)
    {
        Vec3 e = camera.EulerAngles;
        float a = (headingDegrees - e.Y) * MathF.PI / 180f;
        float h = MathF.Sin(a), v = MathF.Cos(a) / MathF.Cos(e.X * MathF.PI / 180f);
        float m = MathF.Sqrt(h * h + v * v);
        host.Input.JoystickHorizontal = h / m;
        host.Input.JoystickVertical = v / m;
    }

    /// <summary>The lowest corner of a foot's box, world height.</summary>
    private static float Lowest(Transform foot, BoxCollider sole)
    {
        float lowest = float.PositiveInfinity;
        Vec3 half = sole.Size * 0.5f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vec3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            lowest = MathF.Min(lowest, foot.TransformPoint(sole.Center + corner).Y);
        }
        return lowest;
    }
}
