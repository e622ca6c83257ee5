using Dollhunt.Engine.Core;
using Dollhunt.Engine.Math;

namespace Dollhunt.Engine.Rendering;

/// <summary>
/// A level's sky and light: the sun's direction and light, the sky and ground ambient, the sky dome's colours and
/// the distance fog. The renderer uses the first active one of the level; without one it uses these defaults
/// (a clear midday sky).
/// </summary>
/// <remarks>
/// Light values are linear (the sun may exceed 1: it is the brightest thing in the scene); the three sky colours
/// are display colours, the horizon also being the fog's colour.
/// </remarks>
public sealed class LevelLighting : Component
{
    /// <summary>Direction toward the sun (normalised when used).</summary>
    public Vec3 SunDirection = new(-0.45f, 0.82f, -0.36f);

    /// <summary>Linear light of the sun on a surface facing it.</summary>
    public Vec3 SunLight = new(2.0f, 1.86f, 1.62f);

    /// <summary>Linear ambient light from the sky, on surfaces facing up.</summary>
    public Vec3 SkyLight = new(0.30f, 0.37f, 0.52f);

    /// <summary>Linear ambient light bounced from the ground, on surfaces facing down.</summary>
    public Vec3 GroundLight = new(0.20f, 0.17f, 0.13f);

    public Color ZenithColor = new(0.24f, 0.50f, 0.88f);

    /// <summary>The sky at the horizon and the colour distant things fade into.</summary>
    public Color HorizonColor = new(0.74f, 0.85f, 0.95f);

    /// <summary>The sky dome below the horizon.</summary>
    public Color BelowColor = new(0.62f, 0.68f, 0.66f);

    /// <summary>Fog per metre beyond <see cref="FogStart"/>.</summary>
    public float FogDensity = 0.011f;

    /// <summary>Metres from the eye where the fog begins.</summary>
    public float FogStart = 18f;

    /// <summary>The lighting of <paramref name="scene"/>: its first active <see cref="LevelLighting"/>, or null.</summary>
    public static LevelLighting? Of(Scene scene)
    {
        LevelLighting? found = scene.FindObjectOfType<LevelLighting>();
        return found is { IsActiveAndEnabled: true } ? found : null;
    }
}
