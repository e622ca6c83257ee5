using Dollhunt.Engine.Core;
using Dollhunt.Engine.Levels;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Physics;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Tests.Engine.Levels;

/// <summary>Writes a log line and spawns its template when its operations are called.</summary>
public sealed class LvSpawner : Component
{
    public Template? Spawn;
    public int Spawned;

    public void SpawnOne()
    {
        Spawn!.Instantiate(Scene, new Vec3(Spawned, 0, 0), Quat.Identity);
        Spawned++;
    }

    public void SayHello() => Log.Write("hello");
}
