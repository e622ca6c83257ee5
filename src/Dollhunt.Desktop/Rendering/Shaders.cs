/*
 * Each string is one stage of a three-pass frame. The depth pass draws the instances from the sun,
 * and the lit fragment shader then reads that result as shadowMap to decide what the sun reaches,
 * so the depth pass must run first and its viewProjection must match the lit pass's lightViewProj.
 * Both vertex stages take the instance matrix from location 10, so one instance buffer layout
 * serves both. The sky pair shades by view direction alone, and distant lit surfaces fade towards
 * fogColor, the horizon colour that the sky gradient starts from.
 */
namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The renderer's GLSL 3.30 shaders. Raylib binds its default attribute names (vertexPosition, vertexNormal); the lit
/// and depth shaders are instanced and read each instance's model matrix, colour and material from the attributes
/// laid out by <see cref="InstanceData"/>; everything else is set by <see cref="SceneRenderer"/>.
/// </summary>
/// <remarks>
/// Level colours are display (sRGB) values, as designers pick them; the renderer decodes them to linear light,
/// lights them, and encodes the result after an exponential tone curve. Fog and sky are display colours. Positions here are render space: the engine's world mirrored in z (see ViewMath).
/// </remarks>
internal static class Shaders
{
    /// <summary>
    /// The normal needs its own transform because uneven scale would tilt it. Each matrix column's
    /// squared length is that axis' squared scale: with scale (2,1,1), normal (1,1,0) is divided to
    /// (0.25,1,0), multiplied by the model to (0.5,1,0), then normalised. The 1e-12 floor prevents
    /// a division by zero when an axis is scaled to nothing. The mat4 fills locations 10 to 13,
    /// which is why colour starts at 14. Flat outputs carry per-instance values across the triangle
    /// without interpolation.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceModel;
        layout(location = 14) in vec4 instanceAlbedo;
        layout(location = 15) in vec4 instanceMaterial;
        uniform mat4 viewProjection;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        flat out vec4 fragAlbedo;
        flat out vec2 fragMaterial;
        void main()
        {
            vec4 world = instanceModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            // Models are rotation times scale: the inverse transpose is the model divided by each axis' squared scale.
            mat3 m = mat3(instanceModel);
            vec3 scale2 = max(vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])), vec3(1e-12));
            fragNormal = normalize(m * (vertexNormal / scale2));
            fragLightSpace = lightViewProj * world;
            fragAlbedo = instanceAlbedo;
            fragMaterial = instanceMaterial.xy;
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>
    /// Emissive surfaces return early with no lighting and only half the fog. For the rest, nine
    /// shadow samples are averaged, so six lit ones give 0.67, and points outside the map count as
    /// lit. The bias grows from 0.0006 facing the sun towards 0.0031 at grazing angles, to stop
    /// surfaces shadowing themselves. Back faces flip their normal so both sides light properly.
    /// Fog is mixed after Tone because fogColor is already a display colour; it reaches about 0.63
    /// where distance past fogStart times fogDensity is 1.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        flat in vec4 fragAlbedo;      // linear rgb, alpha
        flat in vec2 fragMaterial;    // shininess 0 matte .. 1 shiny; emissive 1: unlit, own colour
        uniform vec3 sunDirection;    // towards the sun, render space
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;        // display colour (the sky's horizon)
        uniform float fogDensity;
        uniform float fogStart;
        uniform float shadowTexel;    // 1 / shadow map size
        uniform float shadowsOn;
        uniform sampler2D shadowMap;
        out vec4 finalColor;

        float ShadowFactor(vec3 n)
        {
            if (shadowsOn < 0.5) return 1.0;
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = clamp(1.0 - dot(n, sunDirection), 0.0, 1.0);
            float bias = 0.0006 + 0.0025 * slope;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
            {
                for (int y = -1; y <= 1; y++)
                {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel * 1.25).r;
                    lit += (p.z - bias > d) ? 0.0 : 1.0;
                }
            }
            return lit / 9.0;
        }

        vec3 Tone(vec3 c)
        {
            c = vec3(1.0) - exp(-c * 1.15);
            return pow(c, vec3(1.0 / 2.2));
        }

        void main()
        {
            vec4 albedo = fragAlbedo;
            float shininess = fragMaterial.x;
            float emissive = fragMaterial.y;
            vec3 toEye = viewPosition - fragPosition;
            float dist = length(toEye);
            float fog = 1.0 - exp(-pow(max(dist - fogStart, 0.0) * fogDensity, 2.0));
            if (emissive > 0.5)
            {
                finalColor = vec4(mix(Tone(albedo.rgb * 1.8), fogColor, fog * 0.5), albedo.a);
                return;
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 v = toEye / max(dist, 1e-4);
            float ndl = max(dot(n, sunDirection), 0.0);
            float shadow = ndl > 0.0 ? ShadowFactor(n) : 0.0;
            vec3 hemi = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            // Soft wrap so faces turned from the sun keep some shape.
            float wrap = max(dot(n, sunDirection) * 0.5 + 0.5, 0.0) * 0.12;
            vec3 h = normalize(sunDirection + v);
            float power = mix(8.0, 96.0, shininess);
            float specular = pow(max(dot(n, h), 0.0), power) * shininess * 0.9 * shadow * step(0.0, ndl);
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.18;
            vec3 base = albedo.rgb;
            vec3 c = base * (hemi + sunColor * (ndl * shadow + wrap)) + sunColor * specular + skyAmbient * rim * base;
            finalColor = vec4(mix(Tone(c), fogColor, fog), albedo.a);
        }
        """;

    /// <summary>Depth-only pass from the sun, instanced like the lit shader.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceModel;
        uniform mat4 viewProjection;
        void main() { gl_Position = viewProjection * (instanceModel * vec4(vertexPosition, 1.0)); }
        """;

    /// <summary>
    /// The depth buffer is filled by rasterisation itself, so the constant white carries no
    /// information. The lit shader compares against the stored depth, not this colour.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A sphere around the eye: zenith to horizon gradient, a sun disc and a hazy ground below the horizon.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 direction;
        void main()
        {
            direction = vertexPosition;
            // On the far plane: drawn after the opaque shapes, it only shades the pixels they left.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// Both branches equal horizonColor at d.y = 0, so they meet without a seam. Upwards the blend
    /// rises fast, already 0.875 of the way to the zenith at d.y = 0.5; downwards it reaches full
    /// groundColor at 0.35, about 20 degrees below the horizon. The power of 900 makes the tight
    /// sun disc and the power of 10 its wide glow. Only the view direction is normalised here, so
    /// sunDirection must arrive with unit length. The final min caps the sum where the sun is added
    /// to a bright sky.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        uniform vec3 zenithColor;     // display colours, not lit

        uniform vec3 horizonColor;
        uniform vec3 groundColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(direction);
            vec3 c;
            // Smooth through the horizon: no band where the gradient starts.
            if (d.y >= 0.0) c = mix(horizonColor, zenithColor, 1.0 - pow(1.0 - d.y, 3.0));
            else c = mix(horizonColor, groundColor, smoothstep(0.0, 0.35, -d.y));
            float s = max(dot(d, sunDirection), 0.0);
            c += sunColor * (pow(s, 900.0) * 0.6 + pow(s, 10.0) * 0.06);
            finalColor = vec4(min(c, vec3(1.0)), 1.0);
        }
        """;
}
