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

    public static void Play(GameHost host, string clip)
    {
        if (!string.IsNullOrEmpty(clip)) host.Audio.PlayOneShot(clip, 0.8f);
    }
}
