/*
 * Computes the colour seen along one ray through the block grid. Shade calls March to find the
 * first face, March asks Texel whether the point struck is opaque, and a second March towards the
 * sun decides shadow; Sky gives both the background and the haze colour. Directions must have unit
 * length, because the distance along the ray is used directly as blocks. Illustrations.Render
 * shares one Painter between parallel rows, so a call must keep its working values in locals.
 */
using System.Numerics;
using Blockfield.Engine;
using Blockfield.Game.Render;
using Blockfield.Game.World;

namespace Blockfield.AssetGen;

/// <summary>
/// The colour one ray sees in a block region: the textured face it meets first (leaves let light
/// through their holes), lit by the sun unless another block shadows it, fading into the sky with
/// distance.
/// </summary>
public sealed class Painter
{
    private const float MAX_DISTANCE = 150f;
    private const float SHADOW_DISTANCE = 80f;
    private const float HAZE_START = 45f;

    private static readonly Vector3 SUN = Vector3.Normalize(new Vector3(-0.45f, 0.8f, -0.35f));
    private static readonly Vector3 SKY_HORIZON = new(0.72f, 0.84f, 0.97f);
    private static readonly Vector3 SKY_TOP = new(0.3f, 0.55f, 0.92f);
    private static readonly Vector3 SUNLIGHT = new(1.05f, 1f, 0.9f);
    private static readonly Vector3 SKYLIGHT = new(0.42f, 0.48f, 0.6f);

    private readonly BlockRegion region;
    private readonly Texture2D atlas;
    private readonly Color32[] texels;
    private readonly int tileSize;
    private readonly TextureMapper mapper = new();

    public Painter(BlockRegion region, Texture2D atlas)
    {
        this.region = region;
        this.atlas = atlas;
        texels = atlas.GetPixels().ToArray();
        tileSize = atlas.Width / 8;
    }

    public Vector3 Shade(Vector3 origin, Vector3 direction)
    {
        if (!March(origin, direction, MAX_DISTANCE, out Hit hit))
        {
            return Sky(direction);
        }

        Vector3 albedo = hit.albedo;
        float sun = MathF.Max(Vector3.Dot(hit.normal, SUN), 0f);
        // The shadow ray starts just outside the face, in the cell in front of it, because March
        // does not test its starting cell. Blocks beyond SHADOW_DISTANCE cast no shadow here.
        if (sun > 0f && March(hit.point + (hit.normal * 0.001f), SUN, SHADOW_DISTANCE, out _))
        {
            sun = 0f;
        }

        // Faces turned away from the sky get less of its light.
        float sky = 0.75f + (0.25f * hit.normal.Y);
        // The sky factor is 1 on top faces, 0.75 on sides and 0.5 underneath. Results can pass 1:
        // a sunlit white top face gets about 1.15 in red, and the caller clamps it.
        Vector3 lit = albedo * ((SUNLIGHT * (sun * 0.85f)) + (SKYLIGHT * sky));
        float haze = Math.Clamp((hit.distance - HAZE_START) / (MAX_DISTANCE - HAZE_START), 0f, 1f);
        // Squaring keeps the middle distance clear: at 97.5 blocks the ratio is 0.5 and the haze
        // 0.25.
        haze *= haze;
        return Vector3.Lerp(lit, Sky(direction), haze);
    }

    private static Vector3 Sky(Vector3 direction)
    {
        float t = MathF.Pow(Math.Clamp(direction.Y, 0f, 1f), 0.6f);
        return Vector3.Lerp(SKY_HORIZON, SKY_TOP, t);
    }

    private readonly record struct Hit(Vector3 point, Vector3 normal, float distance, Vector3 albedo);

    /// <summary>Steps cell by cell along the ray (a grid walk) up to <paramref name="maxDistance"/>; true at the first opaque texel.</summary>
    private bool March(Vector3 origin, Vector3 direction, float maxDistance, out Hit hit)
    {
        int x = (int)MathF.Floor(origin.X);
        int y = (int)MathF.Floor(origin.Y);
        int z = (int)MathF.Floor(origin.Z);
        int stepX = direction.X > 0f ? 1 : -1;
        int stepY = direction.Y > 0f ? 1 : -1;
        int stepZ = direction.Z > 0f ? 1 : -1;
        float deltaX = direction.X == 0f ? float.MaxValue : MathF.Abs(1f / direction.X);
        float deltaY = direction.Y == 0f ? float.MaxValue : MathF.Abs(1f / direction.Y);
        float deltaZ = direction.Z == 0f ? float.MaxValue : MathF.Abs(1f / direction.Z);
        // nextX is the ray distance to the first x boundary: from 2.25 with direction 0.5, deltaX
        // is 2 and nextX is 0.75 * 2 = 1.5. An axis the ray does not move along gets MaxValue, so
        // it is not chosen for a step.
        float nextX = direction.X == 0f ? float.MaxValue : (stepX > 0 ? x + 1 - origin.X : origin.X - x) * deltaX;
        float nextY = direction.Y == 0f ? float.MaxValue : (stepY > 0 ? y + 1 - origin.Y : origin.Y - y) * deltaY;
        float nextZ = direction.Z == 0f ? float.MaxValue : (stepZ > 0 ? z + 1 - origin.Z : origin.Z - z) * deltaZ;
        float t = 0f;
        Vector3 normal = Vector3.Zero;
        while (t <= maxDistance)
        {
            byte id = region.Get(x, y, z);
            // The normal is zero until the first step, so the cell holding the origin is skipped;
            // there is no entry face to texture.
            if (id != BlockTypes.AIR && normal != Vector3.Zero)
            {
                Vector3 point = origin + (direction * t);
                if (Texel(id, point, normal, x, y, z, out Vector3 albedo))
                {
                    hit = new Hit(point, normal, t, albedo);
                    return true;
                }
            }

            if (nextX < nextY && nextX < nextZ)
            {
                x += stepX;
                t = nextX;
                nextX += deltaX;
                normal = new Vector3(-stepX, 0f, 0f);
            }
            else if (nextY < nextZ)
            {
                y += stepY;
                t = nextY;
                nextY += deltaY;
                normal = new Vector3(0f, -stepY, 0f);
            }
            else
            {
                z += stepZ;
                t = nextZ;
                nextZ += deltaZ;
                normal = new Vector3(0f, 0f, -stepZ);
            }

            // A ray above the world is kept while it descends, as it can still reach terrain.
            if (y < 0 || (y >= ChunkData.HEIGHT && stepY > 0))
            {
                break;
            }
        }

        hit = default;
        return false;
    }

    /// <summary>The atlas texel of block <paramref name="id"/> where the ray enters it through the face with <paramref name="normal"/>; false where the texel is clear.</summary>
    private bool Texel(byte id, Vector3 point, Vector3 normal, int x, int y, int z, out Vector3 albedo)
    {
        TextureMapper.TextureMap map = mapper.Get(id);
        TextureMapper.TextureMap.Face face;
        float u;
        float v;
        float fx = point.X - x;
        float fy = point.Y - y;
        float fz = point.Z - z;
        if (normal.Y > 0f)
        {
            face = map.top;
            (u, v) = (fx, fz);
        }
        else if (normal.Y < 0f)
        {
            face = map.bottom;
            (u, v) = (fx, fz);
        }
        else if (normal.X != 0f)
        {
            face = normal.X > 0f ? map.right : map.left;
            (u, v) = (fz, 1f - fy);
        }
        else
        {
            face = normal.Z > 0f ? map.front : map.back;
            (u, v) = (fx, 1f - fy);
        }

        // Rounding can put the point at 1.0 or slightly outside the block; clamping keeps it from
        // reading the neighbouring tile.
        int tx = Math.Clamp((int)(u * tileSize), 0, tileSize - 1);
        int ty = Math.Clamp((int)(v * tileSize), 0, tileSize - 1);
        int column = (int)face.tl.X;
        int row = (int)face.tl.Y;
        // tl counts tiles, not texels: column 2, row 1, tx 5 and ty 3 with 16-texel tiles in a
        // 128-wide atlas give 19 * 128 + 37 = 2469.
        Color32 texel = texels[(((row * tileSize) + ty) * atlas.Width) + (column * tileSize) + tx];
        if (texel.a < 128)
        {
            albedo = default;
            return false;
        }

        Color32 tint = map.defaultColor;
        albedo = new Vector3(
            Linear(texel.r) * (tint.r / 255f),
            Linear(texel.g) * (tint.g / 255f),
            Linear(texel.b) * (tint.b / 255f));
        return true;
    }

    /// <summary>
    /// Just rescales to 0..1 without a gamma curve, which matches the plain multiplication by 255
    /// when the picture is written.
    /// </summary>
    private static float Linear(byte channel) => channel / 255f;
}
