namespace Tiltstone.Desktop.Rendering;

/// <summary>GLSL for lit, coloured primitives: one sun, a few point lights, sky-tinted ambient, emissive.</summary>
internal static class LightingShader
{
    public const int MaxPointLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // Size of the unit mesh in world units, so textures keep their scale on long boards.
        uniform vec3 uScale;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 texPosition;
        out vec3 texNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            texPosition = vertexPosition * uScale;
            texNormal = vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The fragment shader, in the build a shape needs: a software rasteriser spends most of a frame shading,
    /// and runs every line of a shader whatever its branches and loops decide, so each build leaves out what
    /// its shapes do not use. With <paramref name="blendPlanes"/> the detail texture is read three times and
    /// blended by the normal, for curved textured shapes; without, once, along the axis the face looks down,
    /// which on a box's faces is the very same picture. Without <paramref name="textured"/> nothing is read
    /// (an untextured shape's white texture multiplies by one). Without <paramref name="pointLights"/> the
    /// point light loop is gone: most shapes stand out of every light's range, and the loop's first round
    /// cost as much as the sun even when no light was given. Without <paramref name="fog"/> the fog is left out,
    /// for shapes that lie wholly nearer than <see cref="FogStart"/>, where it adds nothing.
    /// </summary>
    public static string Fragment(bool blendPlanes, bool textured = true, bool pointLights = true, bool fog = true) =>
        "#version 330\n" + (blendPlanes ? "#define BLEND_PLANES\n" : "") + (textured ? "" : "#define NO_TEXTURE\n")
        + (pointLights ? "" : "#define NO_POINT_LIGHTS\n") + (fog ? "" : "#define NO_FOG\n") + FragmentBody;

    /// <summary>The distances from the eye where the fog begins and where it is whole, world units.</summary>
    public const float FogStart = 40f, FogEnd = 140f;

    private const string FragmentBody = """
        #define MAX_POINTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 texPosition;
        in vec3 texNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 uEmissive;
        uniform float uTiling;
        uniform vec2 uScroll;
        uniform vec3 uAmbient;
        uniform vec3 uSkyTint;
        uniform vec3 uSunDir;
        uniform vec3 uSunColor;
        uniform int uPointCount;
        uniform vec3 uPointPos[MAX_POINTS];
        uniform vec3 uPointColor[MAX_POINTS];
        uniform float uPointRange[MAX_POINTS];
        uniform vec3 uFogColor;
        uniform vec2 uFog;
        out vec4 finalColor;

        // Powers by squaring: the same values as pow(), without its logarithm and exponential per pixel.
        float pow24(float x) { float x2 = x * x; float x4 = x2 * x2; float x8 = x4 * x4; return x8 * x8 * x8; }
        float pow32(float x) { float x2 = x * x; float x4 = x2 * x2; float x8 = x4 * x4; float x16 = x8 * x8; return x16 * x16; }

        vec3 detail()
        {
        #if defined(NO_TEXTURE)
            return vec3(1.0);
        #elif defined(BLEND_PLANES)
            vec3 p = texPosition * uTiling;
            // Triplanar in object space: no seams and no stretching on any primitive.
            vec3 w = abs(normalize(texNormal));
            w *= w;
            w *= w;
            w /= (w.x + w.y + w.z);
            vec3 a = texture(texture0, p.zy + uScroll).rgb;
            vec3 b = texture(texture0, p.xz + uScroll).rgb;
            vec3 c = texture(texture0, p.xy + uScroll).rgb;
            return a * w.x + b * w.y + c * w.z;
        #else
            vec3 p = texPosition * uTiling;
            vec3 an = abs(texNormal);
            vec2 uv = an.x >= an.y && an.x >= an.z ? p.zy : (an.y >= an.z ? p.xz : p.xy);
            return texture(texture0, uv + uScroll).rgb;
        #endif
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 albedo = colDiffuse.rgb * detail();
            vec3 v = normalize(viewPos - fragPosition);

            // Ambient brighter from above, with a touch of the sky's colour.
            float up = n.y * 0.5 + 0.5;
            vec3 light = uAmbient * (0.7 + 0.5 * up) + uSkyTint * 0.12 * up;
            // A soft fill from the viewer on upright faces: the side of a key, a spike or a torch that
            // faces the player is never only shadow when the sun or moon stands behind the board.
            light += uAmbient * 1.1 * max(dot(n, v), 0.0) * (1.0 - abs(n.y));
            vec3 specular = vec3(0.0);

            vec3 l = -uSunDir;
            float nl = max(dot(n, l), 0.0);
            light += uSunColor * nl;
            if (nl > 0.0) specular += uSunColor * pow32(max(dot(n, normalize(l + v)), 0.0)) * 0.18;
        #ifndef NO_POINT_LIGHTS
            // Only the lights that reach this shape are given (at most MAX_POINTS).
            for (int i = 0; i < MAX_POINTS; i++)
            {
                if (i >= uPointCount) break;
                vec3 d = uPointPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(uPointRange[i], 0.001), 0.0, 1.0);
                fall *= fall;
                vec3 pl = d / max(dist, 0.0001);
                float pnl = max(dot(n, pl), 0.0);
                light += uPointColor[i] * pnl * fall;
                if (pnl > 0.0) specular += uPointColor[i] * fall * pow24(max(dot(n, normalize(pl + v)), 0.0)) * 0.25;
            }
        #endif
            vec3 color = albedo * light + specular + uEmissive;
        #ifndef NO_FOG
            float fog = smoothstep(uFog.x, uFog.y, length(viewPos - fragPosition));
            color = mix(color, uFogColor, fog);
        #endif
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
