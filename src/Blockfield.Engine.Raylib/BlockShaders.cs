namespace Blockfield.Engine.Raylib;
/// <summary>GLSL 330 sources of the block and sky shaders. Attribute and matrix names are raylib's defaults.</summary>
internal static class BlockShaders
{
    /// <summary>The atlas is a square grid of this many tiles per side.</summary>
    public const int AtlasTiles = 8;

    public const string BlockVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec2 tileCoord;
        out vec3 tint;
        out float lightLevel;
        out vec3 worldPosition;
        void main()
        {
            tileCoord = vertexTexCoord;
            tint = vertexColor.rgb;
            // The alpha byte carries the light level 0..15, normalised to 0..1 on the way in.
            lightLevel = vertexColor.a * 255.0;
            worldPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The block vertex shader for compact vertices (<see cref="MeshStaging.PackPart"/>): the three
    /// whole numbers arrive where positions do and are taken apart into the same corner, tile
    /// coordinates, tint and light level that <see cref="BlockVertex"/> reads from its three attributes.
    /// </summary>
    public const string PackedBlockVertex = """
        #version 330
        out vec2 tileCoord;
        out vec3 tint;

        """ + PackedVertexCommon + """
        void main()
        {
            ivec3 p = Unpack();
            tileCoord = vec2(p.y & 15, (p.y >> 4) & 15);
        }
        """;

    /// <summary>
    /// What both compact vertex shaders share: the corner, light level and tint taken apart from the
    /// three whole numbers, and the places; each shader's main takes its tile coordinates from the rest.
    /// </summary>
    private const string PackedVertexCommon = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        // Chunk meshes are only moved, never turned or scaled: the model matrix is this translation.
        uniform vec3 modelOrigin;
        out float lightLevel;
        out vec3 worldPosition;
        ivec3 Unpack()
        {
            ivec3 p = ivec3(vertexPosition);
            vec3 corner = vec3(p.x & 31, (p.x >> 10) & 511, (p.x >> 5) & 31);
            lightLevel = float((p.y >> 8) & 255);
            tint = vec3(p.z & 255, (p.z >> 8) & 255, (p.z >> 16) & 255) / 255.0;
            worldPosition = corner + modelOrigin;
            gl_Position = mvp * vec4(corner, 1.0);
            return p;
        }

        """;

    /// <summary>
    /// The colour of the sky in a direction, shared by the sky and the fog so that a fully fogged
    /// face is exactly the sky behind it. The published colours are mapped as a clear sky: the blue
    /// "horizon" colour from about 35 degrees up to straight overhead, a haze of it and the pale
    /// "top" colour along the horizon and down to about 15 degrees below it (where the edge of
    /// the world lies from any usual height), and only further down the "bottom" colour.
    /// </summary>
    private const string SkyFunction = """
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        vec3 skyColor(vec3 direction)
        {
            float up = direction.y;
            vec3 haze = mix(skyHorizon, skyTop, 0.6);
            return up >= 0.0
                ? mix(haze, skyHorizon, smoothstep(0.0, 0.6, up))
                : mix(haze, skyBottom, smoothstep(0.25, 1.0, -up));
        }

        """;

    /// <summary>What both block fragment shaders share: the view's values, the light curve, the sky and the fog.</summary>
    private const string FragmentCommon = """
        #version 330
        in float lightLevel;
        in vec3 worldPosition;
        uniform sampler2D texture0;
        uniform float minLightLevel;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec3 cameraPosition;
        out vec4 finalColor;

        """ + SkyFunction + """

        // Each level below full daylight keeps 85% of the one above (15 is 1.0, 8 about 0.32,
        // 0 about 0.09), and the floor lifts the whole curve so unlit caves stay readable.
        float brightness(float level)
        {
            float curve = pow(0.85, 15.0 - clamp(level, 0.0, 15.0));
            return mix(clamp(minLightLevel, 0.0, 1.0), 1.0, curve);
        }

        vec4 shade(vec4 texel, vec3 tint)
        {
            vec3 lit = texel.rgb * tint * brightness(lightLevel);
            // Horizontal distance, so a tall column at the edge fades as one.
            float distance = length(worldPosition.xz - cameraPosition.xz);
            float fog = clamp((distance - fogStart) / max(fogEnd - fogStart, 0.0001), 0.0, 1.0);
            vec3 sky = skyColor(normalize(worldPosition - cameraPosition));
            return vec4(mix(lit, sky, fog * fog), 1.0);
        }

        // Tile units to texture space, v measured up from the bottom edge as the hotbar does;
        // the atlas was uploaded top row first, so the sampler's t runs the other way.
        vec2 atlasCoord(vec2 tileCoord)
        {
            vec2 uv = vec2(tileCoord.x / 8.0, 1.0 - tileCoord.y / 8.0);
            return vec2(uv.x, 1.0 - uv.y);
        }

        """;

    /// <summary>
    /// Every face comes out opaque, foliage too (the texel's alpha is not used): the culling counts
    /// a column's cover of leaves as hiding what lies behind it (<see cref="SectionConnectivity.Cover"/>).
    /// </summary>
    public const string BlockFragment = FragmentCommon + """
        in vec2 tileCoord;
        in vec3 tint;

        void main()
        {
            finalColor = shade(texture(texture0, atlasCoord(tileCoord)), tint);
        }
        """;

    /// <summary>
    /// The block vertex shader for merged faces (<see cref="MeshStaging.AddMergedFace"/>): the
    /// compact form with the tile's origin in place of the tile coordinates and a repeat
    /// coordinate that counts tiles across the face.
    /// </summary>
    public const string MergedBlockVertex = """
        #version 330
        flat out vec2 tileOrigin;
        out vec2 tileRepeat;
        // One tint a face (the upload checks it): flat, so the rasterizer does not interpolate it.
        flat out vec3 tint;

        """ + PackedVertexCommon + """
        void main()
        {
            ivec3 p = Unpack();
            tileOrigin = vec2(p.y & 15, (p.y >> 4) & 15);
            tileRepeat = vec2((p.x >> 19) & 31, (p.y >> 16) & 31);
        }
        """;

    /// <summary>
    /// The block fragment shader for merged faces: the tile repeats across the face (the repeat
    /// coordinate's fraction inside the tile), and the mip level comes from the repeat coordinate
    /// before the fraction is taken, which changes across the screen as a unit face's tile
    /// coordinates do: a far face samples the level its unit faces would, and the jump of the
    /// fraction at each seam between tiles does not drop the sampler to the finest level there.
    /// </summary>
    public const string MergedBlockFragment = FragmentCommon + """
        flat in vec2 tileOrigin;
        in vec2 tileRepeat;
        flat in vec3 tint;

        void main()
        {
            vec2 coord = atlasCoord(tileOrigin + fract(tileRepeat));
            vec2 dx = dFdx(tileRepeat) / 8.0;
            vec2 dy = dFdy(tileRepeat) / 8.0;
            finalColor = shade(textureGrad(texture0, coord, dx, dy), tint);
        }
        """;

    /// <summary>The sky's rectangle over the whole view, at the far depth (z = w), so the depth test keeps what the view drew in front.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform mat4 inverseViewProjection;
        uniform vec2 viewportSize;
        out vec4 finalColor;

        """ + SkyFunction + """
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / viewportSize * 2.0 - 1.0;
            vec4 nearPoint = inverseViewProjection * vec4(ndc, -1.0, 1.0);
            vec4 farPoint = inverseViewProjection * vec4(ndc, 1.0, 1.0);
            vec3 direction = normalize(farPoint.xyz / farPoint.w - nearPoint.xyz / nearPoint.w);
            finalColor = vec4(skyColor(direction), 1.0);
        }
        """;
}
