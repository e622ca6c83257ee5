namespace Dollhunt.Desktop.Rendering;

/// <summary>
/// The renderer's GLSL 3.30 shaders. Raylib binds its default attribute and matrix names (vertexPosition,
/// vertexNormal, mvp, matModel, matNormal); everything else is set by <see cref="SceneRenderer"/>.
/// </summary>
/// <remarks>
/// Level colours are display (sRGB) values, as designers pick them; the renderer decodes them to linear light,
/// lights them, and encodes the result after an exponential tone curve. Fog and sky are display colours. Positions here are render space: the engine's world mirrored in z (see ViewMath).
/// </remarks>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightSpace = lightViewProj * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        uniform vec4 albedo;          // linear rgb, alpha
        uniform float shininess;      // 0 matte .. 1 shiny
        uniform float emissive;       // 1: unlit, own colour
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

    /// <summary>Depth-only pass from the sun.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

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
