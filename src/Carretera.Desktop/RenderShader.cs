namespace Carretera.Desktop;

/// <summary>
/// The shaders of the 3D scenes: the lit surfaces (sun with its shadow map, sky-tinted ambient,
/// lamps and headlights, a generated detail texture tiled in world space, fog), the depth pass of
/// the sun's shadow map, and the sky drawn behind everything. The lit shader is built per
/// <see cref="LitKind"/>, with or without shadows and lamps: the software rasteriser shades every
/// branch, so what a frame does not need is left out of the build instead of skipped.
/// </summary>
internal static class RenderShader
{
    /// <summary>Headlights a frame lights the road with.</summary>
    public const int MaxSpots = 2;

    // Fog and sky share one haze, so a fully fogged hill meets the sky at the horizon without a seam.
    const string Haze = """
        uniform vec3 fogColor;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        vec3 haze(vec3 dir)
        {
            float toSun = max(dot(dir, -sunDir), 0.0);
            toSun *= toSun;
            return fogColor + sunColor * (0.35 * toSun * toSun);
        }
        """;

    const string LitVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 viewProj;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform float time;
        uniform vec4 surfaceScale[SURFACES];
        uniform vec4 surfaceDetail[SURFACES];
        uniform vec4 surfacePatch[SURFACES];
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec3 fragColor;
        out vec2 fragUv;
        out vec4 fragFog;
        out float fragPatch;
        flat out vec4 look;
        flat out vec4 patch;
        #ifdef SHADOWS
        uniform mat4 lightViewProj;
        uniform float shadowTexel;
        out vec3 shadowPos;
        #endif
        #ifdef GLOSS
        uniform vec4 surfaceShine[SURFACES];
        flat out vec4 shine;
        #endif
        #ifdef WATER
        out vec2 fragUv2;
        #endif
        void main()
        {
            int s = int(vertexTexCoord.x + 0.5);
            vec4 scale = surfaceScale[s];
            look = surfaceDetail[s]; patch = surfacePatch[s];
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matModel) * vertexNormal);
            #ifdef WATER
            // a slow swell of two crossing waves
            float a = world.x * 0.09 + time * 1.1, b = world.z * 0.13 - time * 1.1;
            world.y += scale.w * (sin(a) + sin(b));
            n = normalize(vec3(-scale.w * 0.09 * cos(a), 1.0, -scale.w * 0.13 * cos(b)));
            #endif
            fragPos = world.xyz;
            fragNormal = n;
            fragColor = vertexColor.rgb;
            // world-space texture coordinates on the face's main plane
            vec3 an = abs(n);
            vec2 plane = an.y > 0.7 ? world.xz : (an.x > an.z ? world.zy : world.xy);
            fragUv = plane * scale.xy + vec2(time * scale.z, time * scale.z * 0.6);
            #ifdef WATER
            fragUv2 = plane * scale.xy * 0.7 - vec2(time * scale.z * 0.8, -time * scale.z);
            #endif
            // large soft patches, a few tens of metres across
            fragPatch = 0.5 + 0.25 * (sin(world.x * 0.045 + 2.0 * sin(world.z * 0.031)) + sin(world.z * 0.037 + 2.0 * sin(world.x * 0.023)));
            vec3 toEye = viewPos - world.xyz;
            float dist = length(toEye);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = vec4(haze(-toEye / max(dist, 0.001)), f * f * (3.0 - 2.0 * f));
            #ifdef SHADOWS
            // pushed off the surface along its normal, so a face never shadows itself
            vec4 sp = lightViewProj * vec4(world.xyz + n * shadowTexel * 1.5, 1.0);
            shadowPos = sp.xyz * 0.5 + 0.5;
            #endif
            #ifdef GLOSS
            shine = surfaceShine[s];
            #endif
            gl_Position = viewProj * world;
        }
        """;

    const string LitFragment = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec3 fragColor;
        in vec2 fragUv;
        in vec4 fragFog;
        in float fragPatch;
        flat in vec4 look;
        flat in vec4 patch;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float emissive;
        uniform vec3 ambient;
        out vec4 finalColor;
        #ifdef SHADOWS
        in vec3 shadowPos;
        uniform sampler2D texture1;
        uniform vec2 shadowInfo;
        // 2x2 taps weighed by where the point falls between them: soft edges for four reads
        float sunVisible()
        {
            vec2 t = shadowPos.xy * shadowInfo.x - 0.5;
            vec2 f = fract(t);
            vec2 c = (floor(t) + 0.5) / shadowInfo.x;
            float d = 1.0 / shadowInfo.x;
            float z = shadowPos.z - shadowInfo.y;
            float a = step(z, texture(texture1, c).r);
            float b = step(z, texture(texture1, c + vec2(d, 0.0)).r);
            float e = step(z, texture(texture1, c + vec2(0.0, d)).r);
            float g = step(z, texture(texture1, c + vec2(d, d)).r);
            float lit = mix(mix(a, b, f.x), mix(e, g, f.x), f.y);
            // fades out towards the edge of the shadowed area instead of ending on a line
            vec2 edge = abs(shadowPos.xy - 0.5) * 2.0;
            return mix(lit, 1.0, clamp((max(edge.x, edge.y) - 0.8) * 5.0, 0.0, 1.0));
        }
        #endif
        #ifdef LAMPS
        // the still lamps and lit windows painted from above, and the nearest headlights
        uniform sampler2D texture2;
        uniform vec3 lampArea;
        uniform vec4 spotPos[SPOTS];
        uniform vec4 spotDir[SPOTS];
        uniform vec3 spotColor[SPOTS];
        vec3 lamps(vec3 n)
        {
            vec4 m = texture(texture2, (fragPos.xz - lampArea.xy) * lampArea.z);
            // the street and what lies flat on it take the light; walls only a little
            vec3 light = m.rgb * (2.0 * clamp(1.0 - (fragPos.y - m.a * 16.0) * 0.3, 0.0, 1.0) * clamp(n.y, 0.15, 1.0));
            for (int i = 0; i < SPOTS; i++)
            {
                vec3 l = spotPos[i].xyz - fragPos;
                float d2 = dot(l, l);
                float r = inversesqrt(d2);
                float cone = clamp((dot(-l, spotDir[i].xyz) * r - spotDir[i].w) * 10.0, 0.0, 1.0);
                float k = clamp(1.0 - d2 / (spotPos[i].w * spotPos[i].w), 0.0, 1.0);
                // the road meets a headlight's beam at a grazing angle: it is lit all the same
                light += spotColor[i] * (cone * k * k * clamp(dot(n, l) * r * 3.0 + 0.25, 0.0, 1.0));
            }
            return light;
        }
        #endif
        #ifdef GLOSS
        flat in vec4 shine;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        #endif
        #ifdef WATER
        in vec2 fragUv2;
        #endif
        void main()
        {
            vec3 n = fragNormal;
            vec4 t = texture(texture0, fragUv);
            #ifdef WATER
            // two layers of the texture drifting apart tilt the normal: ripples
            vec4 t2 = texture(texture0, fragUv2);
            n = normalize(n + look.x * vec3(t.r + t2.r - 1.0, 0.0, t.a + t2.b - 1.0));
            float grain = 1.0;
            #else
            float grain = 1.0 + look.x * (t.r - 0.5) * 2.0 - look.y * t.g + look.z * (t.b - 0.5) * 2.0;
            #endif
            vec3 base = fragColor * colDiffuse.rgb * grain;
            // drier grass, redder sand, bluer snow in large patches
            base *= mix(vec3(1.0), patch.rgb, fragPatch * look.w);
            float sun = max(dot(n, -sunDir), 0.0);
            #ifdef SHADOWS
            sun *= sunVisible();
            #endif
            vec3 light = ambient * (0.75 + 0.25 * n.y) + sunColor * sun;
            #ifdef LAMPS
            light += lamps(n);
            #endif
            vec3 colour = base * light;
            // grit that catches the sun (snow)
            colour += sunColor * (patch.w * sun * step(0.82, t.b));
            #ifdef GLOSS
            vec3 v = normalize(viewPos - fragPos);
            vec3 h = normalize(v - sunDir);
            float s = max(1.0 - shine.y * (1.0 - max(dot(n, h), 0.0)), 0.0);
            colour += sunColor * (shine.x * s * s * sun);
            float f = 1.0 - max(dot(n, v), 0.0);
            float f2 = f * f;
            vec3 r = reflect(-v, n);
            colour = mix(colour, mix(skyHorizon, skyTop, clamp(r.y, 0.0, 1.0)), shine.z * (0.15 + 0.85 * f2 * f2 * f));
            #endif
            colour = mix(colour, base * 1.15, emissive);
            finalColor = vec4(mix(colour, fragFog.rgb, fragFog.a), 1.0);
        }
        """;

    /// <summary>The vertex and fragment source of one build of the lit shader.</summary>
    public static (string vertex, string fragment) Lit(LitKind kind, bool shadows, bool lamps)
    {
        string defines = "#version 330\n#define SURFACES " + SurfaceLooks.Count + "\n#define SPOTS " + MaxSpots + "\n"
            + (shadows ? "#define SHADOWS\n" : "") + (lamps ? "#define LAMPS\n" : "")
            + (kind != LitKind.Matte ? "#define GLOSS\n" : "") + (kind == LitKind.Water ? "#define WATER\n" : "");
        return (defines + Haze + LitVertex, defines + Haze + LitFragment);
    }

    /// <summary>The sun's depth pass: what stands up casts, ground surfaces only receive (they are dropped here).</summary>
    public static readonly string DepthVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matModel;
        uniform mat4 lightViewProj;
        uniform float groundMask[{{SurfaceLooks.Count}}];
        void main()
        {
            int s = int(vertexTexCoord.x + 0.5);
            // all three corners outside the view: the whole triangle is clipped away
            gl_Position = groundMask[s] > 0.5 ? vec4(2.0, 2.0, 2.0, 1.0) : lightViewProj * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    /// <summary>A screen-filling quad at the far plane: the sky's gradient, the sun and drifting clouds.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        out vec3 ray;
        void main()
        {
            vec4 p = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vec4 q = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            ray = p.xyz / p.w - q.xyz / q.w;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    public const string SkyFragment = "#version 330\n" + Haze + """

        in vec3 ray;
        uniform sampler2D texture0;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec3 dir = normalize(ray);
            float y = max(dir.y, 0.0);
            vec3 c = mix(skyHorizon, skyTop, sqrt(y));
            // a cloud layer seen from below: thinner and greyer towards the horizon
            vec2 p = dir.xz / (y + 0.08) * 0.045 + vec2(time * 0.004, time * 0.0015);
            vec4 t = texture(texture0, p);
            float cover = t.a * 0.7 + t.r * 0.3;
            float cloud = clamp((cover - 0.5) * 3.0, 0.0, 1.0) * clamp((y - 0.02) * 5.0, 0.0, 1.0);
            vec3 lit = mix(skyHorizon, vec3(1.0), 0.55) * (0.8 + 0.2 * sunColor);
            c = mix(c, lit, cloud * 0.85);
            float toSun = max(dot(dir, -sunDir), 0.0);
            float glow = toSun * toSun; glow *= glow; glow *= glow;
            float disc = clamp((toSun - 0.9985) * 900.0, 0.0, 1.0);
            c += sunColor * (disc * 3.0 + glow * 0.3) * (1.0 - cloud);
            c = mix(haze(dir), c, clamp(dir.y * 8.0, 0.0, 1.0));
            finalColor = vec4(c, 1.0);
        }
        """;
}
