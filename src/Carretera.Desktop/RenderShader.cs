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
        out vec3 fragColor;
        out vec4 fragFog;
        #ifndef GLOW
        out vec2 fragUv;
        out float fragPatch;
        flat out vec4 look;
        flat out vec4 patch;
        #endif
        #if defined(GLOSS) || defined(LAMPS)
        out vec3 fragPos;
        #endif
        #ifdef GLOSS
        uniform vec4 surfaceShine[SURFACES];
        out vec3 fragNormal;
        flat out vec4 shine;
        #elif !defined(GLOW)
        // a face is flat: its sun and sky terms are the same at every corner
        out vec2 fragLight;
        #endif
        #ifdef SHADOWS
        uniform mat4 lightViewProj;
        uniform float shadowOffset;
        out vec3 shadowPos;
        out float shadowFade;
        #endif
        #ifdef WATER
        out vec2 fragUv2;
        #endif
        // the same position as the depth pass gave, to the last bit, so the depth test lets it through
        invariant gl_Position;
        void main()
        {
            int s = int(vertexTexCoord.x + 0.5);
            vec4 scale = surfaceScale[s];
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matModel) * vertexNormal);
            #ifdef WATER
            // a slow swell of two crossing waves
            float a = world.x * 0.09 + time * 1.1, b = world.z * 0.13 - time * 1.1;
            world.y += scale.w * (sin(a) + sin(b));
            n = normalize(vec3(-scale.w * 0.09 * cos(a), 1.0, -scale.w * 0.13 * cos(b)));
            #endif
            fragColor = vertexColor.rgb;
            #ifndef GLOW
            look = surfaceDetail[s]; patch = surfacePatch[s];
            // world-space texture coordinates on the face's main plane
            vec3 an = abs(n);
            vec2 plane = an.y > 0.7 ? world.xz : (an.x > an.z ? world.zy : world.xy);
            fragUv = plane * scale.xy + vec2(time * scale.z, time * scale.z * 0.6);
            // large soft patches, a few tens of metres across
            fragPatch = 0.5 + 0.25 * (sin(world.x * 0.11 + 2.0 * sin(world.z * 0.07)) + sin(world.z * 0.09 + 2.0 * sin(world.x * 0.05)));
            #endif
            #ifdef WATER
            fragUv2 = plane * scale.xy * 0.7 - vec2(time * scale.z * 0.8, -time * scale.z);
            #endif
            #if defined(GLOSS) || defined(LAMPS)
            fragPos = world.xyz;
            #endif
            #ifdef GLOSS
            fragNormal = n;
            shine = surfaceShine[s];
            #elif !defined(GLOW)
            fragLight = vec2(max(dot(n, -sunDir), 0.0), n.y);
            #endif
            vec3 toEye = viewPos - world.xyz;
            float dist = length(toEye);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            fragFog = vec4(haze(-toEye / max(dist, 0.001)), f * f * (3.0 - 2.0 * f));
            #ifdef SHADOWS
            // pushed off the surface along its normal, so a face never shadows itself
            vec4 sp = lightViewProj * vec4(world.xyz + n * shadowOffset, 1.0);
            shadowPos = sp.xyz * 0.5 + 0.5;
            shadowFade = clamp((max(abs(sp.x), abs(sp.y)) - 0.8) * 5.0, 0.0, 1.0);
            #endif
            gl_Position = viewProj * world;
        }
        """;

    const string LitFragment = """
        in vec3 fragColor;
        in vec4 fragFog;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        #ifndef GLOW
        in vec2 fragUv;
        in float fragPatch;
        flat in vec4 look;
        flat in vec4 patch;
        uniform sampler2D texture0;
        uniform vec3 ambient;
        #endif
        #if defined(GLOSS) || defined(LAMPS)
        in vec3 fragPos;
        #endif
        #ifdef GLOSS
        in vec3 fragNormal;
        flat in vec4 shine;
        uniform vec3 viewPos;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        #elif !defined(GLOW)
        in vec2 fragLight;
        #endif
        #ifdef SHADOWS
        in vec3 shadowPos;
        in float shadowFade;
        uniform sampler2D texture1;
        uniform vec2 shadowInfo;
        // the 2x2 texels round the point, weighed by where it falls between them: soft edges
        float sunVisible()
        {
            float z = shadowPos.z - shadowInfo.y;
            vec2 f = fract(shadowPos.xy * shadowInfo.x - 0.5);
        #ifdef GL_ARB_texture_gather
            vec4 g = step(vec4(z), textureGather(texture1, shadowPos.xy));
            float lit = mix(mix(g.w, g.z, f.x), mix(g.x, g.y, f.x), f.y);
        #else
            vec2 c = (floor(shadowPos.xy * shadowInfo.x - 0.5) + 0.5) / shadowInfo.x;
            float d = 1.0 / shadowInfo.x;
            float a = step(z, texture(texture1, c).r);
            float b = step(z, texture(texture1, c + vec2(d, 0.0)).r);
            float e = step(z, texture(texture1, c + vec2(0.0, d)).r);
            float h = step(z, texture(texture1, c + vec2(d, d)).r);
            float lit = mix(mix(a, b, f.x), mix(e, h, f.x), f.y);
        #endif
            // fades out towards the edge of the shadowed area instead of ending on a line
            return mix(lit, 1.0, shadowFade);
        }
        #endif
        #ifdef LAMPS
        // the still lamps and lit windows painted from above, and the nearest headlights
        uniform sampler2D texture2;
        uniform vec3 lampArea;
        uniform vec4 spotPos[SPOTS];
        uniform vec4 spotDir[SPOTS];
        uniform vec3 spotColor[SPOTS];
        vec3 lamps(float ny)
        {
            vec4 m = texture(texture2, (fragPos.xz - lampArea.xy) * lampArea.z);
            // the street and what lies flat on it take the light; walls only a little
            vec3 light = m.rgb * (2.0 * clamp(1.0 - (fragPos.y - m.a * 16.0) * 0.3, 0.0, 1.0) * clamp(ny, 0.15, 1.0));
            for (int i = 0; i < SPOTS; i++)
            {
                // the road meets a headlight's beam at a grazing angle: it is lit all the same
                vec3 l = spotPos[i].xyz - fragPos;
                float d2 = dot(l, l);
                float cone = clamp((dot(-l, spotDir[i].xyz) * inversesqrt(d2) - spotDir[i].w) * 10.0, 0.0, 1.0);
                float k = clamp(1.0 - d2 * spotPos[i].w, 0.0, 1.0);
                light += spotColor[i] * (cone * k * k);
            }
            return light;
        }
        #endif
        #ifdef WATER
        in vec2 fragUv2;
        #endif
        void main()
        {
        #ifdef GLOW
            // lamps and lit windows give their own light
            finalColor = vec4(mix(fragColor * colDiffuse.rgb * 1.15, fragFog.rgb, fragFog.a), 1.0);
        #else
            vec4 t = texture(texture0, fragUv);
            #ifdef GLOSS
            vec3 n = fragNormal;
            #endif
            #ifdef WATER
            // two layers of the texture drifting apart tilt the normal: ripples
            vec4 t2 = texture(texture0, fragUv2);
            n = normalize(n + look.x * vec3(t.r + t2.r - 1.0, 0.0, t.a + t2.b - 1.0));
            float grain = 1.0;
            #else
            // cracks only where the blotches are dark: here and there, not a crazing all over
            float grain = 1.0 + look.x * (t.r - 0.5) * 2.0 - look.y * t.g * clamp(t.a * 2.5 - 1.0, 0.0, 1.0) + look.z * (t.b - 0.5) * 2.0;
            #endif
            vec3 base = fragColor * colDiffuse.rgb * grain;
            // drier grass, redder sand, bluer snow in large patches
            base *= mix(vec3(1.0), patch.rgb, fragPatch * look.w);
            #ifdef GLOSS
            float sun = max(dot(n, -sunDir), 0.0);
            float ny = n.y;
            #else
            float sun = fragLight.x;
            float ny = fragLight.y;
            #endif
            #ifdef SHADOWS
            sun *= sunVisible();
            #endif
            vec3 light = ambient * (0.75 + 0.25 * ny) + sunColor * sun;
            #ifdef LAMPS
            light += lamps(ny);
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
            // a tint under full alpha is see-through (a ghost car); the solid world keeps 1
            finalColor = vec4(mix(colour, fragFog.rgb, fragFog.a), colDiffuse.a);
        #endif
        }
        """;

    /// <summary>The vertex and fragment source of one build of the lit shader.</summary>
    public static (string vertex, string fragment) Lit(LitKind kind, bool shadows, bool lamps)
    {
        string defines = "#version 330\n#extension GL_ARB_texture_gather : enable\n#define SURFACES " + SurfaceLooks.Count + "\n#define SPOTS " + MaxSpots + "\n"
            + (shadows ? "#define SHADOWS\n" : "") + (lamps ? "#define LAMPS\n" : "")
            + (kind is LitKind.Gloss or LitKind.Water ? "#define GLOSS\n" : "") + (kind == LitKind.Water ? "#define WATER\n" : "") + (kind == LitKind.Glow ? "#define GLOW\n" : "");
        return (defines + Haze + LitVertex, defines + Haze + LitFragment);
    }

    /// <summary>
    /// The depth of the view drawn first with nothing else: the lit pass then shades each pixel once,
    /// however the scenery overlaps (a software rasteriser pays for every shaded fragment).
    /// </summary>
    public const string PrepassVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 viewProj;
        invariant gl_Position;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = viewProj * world;
        }
        """;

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

    /// <summary>
    /// A screen-filling grid at the far plane: the gradient, the haze and the sun's glow are worked out
    /// at its corners, so a sky pixel only reads the clouds.
    /// </summary>
    public const string SkyVertex = "#version 330\n" + Haze + """

        in vec3 vertexPosition;
        uniform mat4 invViewProj;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform float time;
        out vec3 ray;
        out vec3 skyColour;
        out vec3 cloudColour;
        out vec2 cloudUv;
        out float cloudFade;
        void main()
        {
            vec4 p = invViewProj * vec4(vertexPosition.xy, 1.0, 1.0);
            vec4 q = invViewProj * vec4(vertexPosition.xy, -1.0, 1.0);
            ray = p.xyz / p.w - q.xyz / q.w;
            vec3 dir = normalize(ray);
            float y = max(dir.y, 0.0);
            float toSun = max(dot(dir, -sunDir), 0.0);
            float glow = toSun * toSun; glow *= glow; glow *= glow;
            float above = clamp(dir.y * 8.0, 0.0, 1.0);
            skyColour = mix(haze(dir), mix(skyHorizon, skyTop, sqrt(y)) + sunColor * (glow * 0.3), above);
            cloudColour = mix(haze(dir), mix(skyHorizon, vec3(1.0), 0.55) * (0.8 + 0.2 * sunColor), above);
            // a cloud layer seen from below: thinner towards the horizon
            cloudUv = dir.xz / (y + 0.08) * 0.045 + vec2(time * 0.004, time * 0.0015);
            cloudFade = clamp((y - 0.02) * 5.0, 0.0, 1.0) * 0.85;
            gl_Position = vec4(vertexPosition.xy, 0.999999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 ray;
        in vec3 skyColour;
        in vec3 cloudColour;
        in vec2 cloudUv;
        in float cloudFade;
        uniform sampler2D texture0;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, cloudUv);
            float cloud = clamp((t.a * 0.7 + t.r * 0.3 - 0.5) * 3.0, 0.0, 1.0) * cloudFade;
            float disc = clamp((dot(ray, -sunDir) * inversesqrt(dot(ray, ray)) - 0.9985) * 900.0, 0.0, 1.0);
            finalColor = vec4(mix(skyColour + sunColor * (disc * 3.0), cloudColour, cloud), 1.0);
        }
        """;
}
