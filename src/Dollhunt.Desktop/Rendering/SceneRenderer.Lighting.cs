using System.Numerics;
using Dollhunt.Engine.Math;
using Dollhunt.Engine.Rendering;

namespace Dollhunt.Desktop.Rendering;

// The level's light: sun, ambient, sky colours and fog, written into the shaders when they change.
internal sealed partial class SceneRenderer
{
    // Sun and ambient in linear light; sky and fog in display colours. The sun stands high, front-left of a camera looking along +z.
    // The level's LevelLighting (or its defaults), read at the start of each frame.
    private static readonly LevelLighting DefaultLighting = new();
    private Vec3 _sunTowards = DefaultLighting.SunDirection.Normalized;
    private Vector3 _sunColor, _skyAmbient, _groundAmbient, _zenith, _horizon, _below;
    private float _fogDensity, _fogStart;
    private LevelLighting? _applied;

    /// <summary>Sun, ambient, sky and fog from <paramref name="l"/>; the uniforms are written only when its values change.</summary>
    private void ApplyLighting(LevelLighting l)
    {
        Vec3 sun = l.SunDirection.SqrMagnitude > 1e-12f ? l.SunDirection.Normalized : DefaultLighting.SunDirection.Normalized;
        var sunColor = new Vector3(l.SunLight.X, l.SunLight.Y, l.SunLight.Z);
        var sky = new Vector3(l.SkyLight.X, l.SkyLight.Y, l.SkyLight.Z);
        var ground = new Vector3(l.GroundLight.X, l.GroundLight.Y, l.GroundLight.Z);
        var zenith = new Vector3(l.ZenithColor.R, l.ZenithColor.G, l.ZenithColor.B);
        var horizon = new Vector3(l.HorizonColor.R, l.HorizonColor.G, l.HorizonColor.B);
        var below = new Vector3(l.BelowColor.R, l.BelowColor.G, l.BelowColor.B);
        if (ReferenceEquals(l, _applied) && sun == _sunTowards && sunColor == _sunColor && sky == _skyAmbient && ground == _groundAmbient
            && zenith == _zenith && horizon == _horizon && below == _below && l.FogDensity == _fogDensity && l.FogStart == _fogStart) return;
        _applied = l;
        _sunTowards = sun;
        _sunColor = sunColor;
        _skyAmbient = sky;
        _groundAmbient = ground;
        _zenith = zenith;
        _horizon = horizon;
        _below = below;
        _fogDensity = l.FogDensity;
        _fogStart = l.FogStart;
        SetVec3(_lit, _locSunColor, _sunColor);
        SetVec3(_lit, _locSky, _skyAmbient);
        SetVec3(_lit, _locGround, _groundAmbient);
        SetVec3(_lit, _locFogColor, _horizon);
        SetFloat(_lit, _locFogDensity, _fogDensity);
        SetFloat(_lit, _locFogStart, _fogStart);
        SetVec3(_sky, _locSkyZenith, _zenith);
        SetVec3(_sky, _locSkyHorizon, _horizon);
        SetVec3(_sky, _locSkyGround, _below);
        SetVec3(_sky, _locSkySunColor, _sunColor);
    }
}
