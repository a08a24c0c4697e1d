using System.Numerics;

namespace Blockfield.Engine.Raylib;
/// <summary>
/// The global values the sky and block shaders read: sky colours (r, g, b in 0..1), the light
/// floor and the fog band. Fog fades chunks into the horizon colour between
/// <see cref="FogStart"/> and <see cref="FogEnd"/> (horizontal distance from the camera).
/// </summary>
public readonly record struct SceneLighting(
    Vector3 SkyColorTop,
    Vector3 SkyColorHorizon,
    Vector3 SkyColorBottom,
    float MinLightLevel,
    float FogStart,
    float FogEnd)
{
    /// <summary>Fog that is fully thick at <paramref name="end"/> world units from the camera.</summary>
    public SceneLighting WithFogEndingAt(float end)
    {
        return this with { FogStart = end * 0.6f, FogEnd = end };
    }
}
