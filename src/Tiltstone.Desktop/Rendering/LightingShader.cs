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

    public const string Fragment = """
        #version 330
        #define MAX_POINTS 8
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 texPosition;
        in vec3 texNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform vec3 uEmissive;
        uniform int uTextured;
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

        vec3 detail()
        {
            // Triplanar in object space: no seams and no stretching on any primitive.
            vec3 w = pow(abs(normalize(texNormal)), vec3(4.0));
            w /= (w.x + w.y + w.z);
            vec3 p = texPosition * uTiling;
            vec3 a = texture(texture0, p.zy + uScroll).rgb;
            vec3 b = texture(texture0, p.xz + uScroll).rgb;
            vec3 c = texture(texture0, p.xy + uScroll).rgb;
            return a * w.x + b * w.y + c * w.z;
        }

        void main()
        {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 albedo = colDiffuse.rgb;
            if (uTextured == 1) albedo *= detail();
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
            if (nl > 0.0) specular += uSunColor * pow(max(dot(n, normalize(l + v)), 0.0), 32.0) * 0.18;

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
                if (pnl > 0.0) specular += uPointColor[i] * fall * pow(max(dot(n, normalize(pl + v)), 0.0), 24.0) * 0.25;
            }

            vec3 color = albedo * light + specular + uEmissive;
            float fog = smoothstep(uFog.x, uFog.y, length(viewPos - fragPosition));
            color = mix(color, uFogColor, fog);
            finalColor = vec4(color, colDiffuse.a);
        }
        """;
}
