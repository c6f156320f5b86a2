/*
 * Holds the GLSL source of the renderer's shader programs as constant strings, with stages that
 * meet through matching variable names. The lit pair passes world-space position and normal to a
 * fragment stage that sums ambient, listed lights and the torch, then applies emission, fog and
 * vignette in that order. The plain post vertex stage supplies the inputs that the copy, blur and
 * composite stages declare. The glow pair works from a world-space normal and a vector to the eye.
 * An `out` name or type changed in one stage must change in the stage that reads it.
 */
namespace WardZero.Engine.Raylib;

/// <summary>The GLSL 330 programs of the renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// The shader strings are not interpolated, so this constant does not reach them: LitFragment
    /// repeats the 8 in its three light arrays and in its loop bound, and all of these must change
    /// together. Slots 0 to 7 are the only ones read, so a larger lightCount lights nothing more. A
    /// count of 0 leaves the loop at once, and the surface keeps ambient light and the torch. At
    /// half its range a light's clamped term is 1 - 0.25 = 0.75, squared to 0.5625, before the
    /// division that dims it further with distance.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>
    /// Positions go in with w = 1 so that the matrix's translation applies, normals with w = 0 so
    /// that it does not. Lighting, fog and distance tests in LitFragment need fragPosition in world
    /// space, the space of viewPos and the light positions, which is why it comes from matModel and
    /// not from mvp. The normal is normalised here and again per pixel, because interpolation
    /// between vertices shortens it. Names such as vertexPosition, mvp and matModel are those
    /// raylib binds by default, so renaming one breaks that automatic binding.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Lights: pos.xyz + type (0 point, 1 spot, 2 directional); color.rgb x intensity + range;
    // dir.xyz + cos of the outer cone. The torch is a spot at the eye along the view.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec2 surface;        // x: unlit (1) or lit (0); y: texture repeats
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform float brightness;
        uniform vec4 fog;            // rgb colour, a density (0: no fog)
        uniform vec4 lightPos[8];
        uniform vec4 lightColor[8];
        uniform vec4 lightDir[8];
        uniform int lightCount;      // lights that can reach this draw, packed first
        uniform vec4 torchColor;     // rgb x intensity, a range (0: off)
        uniform vec4 torchDir;       // xyz direction, w cos of the outer cone
        uniform vec4 vignette;       // rgb colour, a intensity (drawn here when there is no full-screen pass)
        uniform vec2 screenSize;
        out vec4 finalColor;

        float spotFactor(vec3 toFrag, vec3 axis, float cosOuter)
        {
            float c = dot(toFrag, axis);
            float cosInner = mix(cosOuter, 1.0, 0.35);
            return smoothstep(cosOuter, cosInner, c);
        }

        float falloff(float d, float range)
        {
            float x = clamp(1.0 - (d * d) / (range * range), 0.0, 1.0);
            return x * x / (1.0 + d * d * 0.1);
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * surface.y) * colDiffuse * fragColor;
            vec3 color;
            if (surface.x > 0.5)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                vec3 light = ambient;
                // A constant bound lets the compiler unroll the loop and address the light arrays
                // directly; the lights that cannot reach this draw are not in the first lightCount
                // slots, so a pixel only tests the few near it.
                for (int i = 0; i < 8; i++)
                {
                    if (i >= lightCount) break;
                    vec3 l;
                    float att;
                    if (lightPos[i].w > 1.5)
                    {
                        l = -lightDir[i].xyz;
                        att = 1.0;
                    }
                    else
                    {
                        vec3 d = lightPos[i].xyz - fragPosition;
                        float d2 = dot(d, d);
                        float r = lightColor[i].w;
                        if (d2 >= r * r) continue;
                        float dist = sqrt(d2);
                        l = d / max(dist, 1e-4);
                        att = falloff(dist, r);
                        if (lightPos[i].w > 0.5) att *= spotFactor(-l, lightDir[i].xyz, lightDir[i].w);
                    }
                    light += lightColor[i].rgb * att * max(dot(n, l), 0.0);
                }
                if (torchColor.w > 0.0)
                {
                    vec3 d = viewPos - fragPosition;
                    float dist = length(d);
                    vec3 l = d / max(dist, 1e-4);
                    float att = falloff(dist, torchColor.w) * spotFactor(-l, torchDir.xyz, torchDir.w);
                    light += torchColor.rgb * att * max(dot(n, l), 0.0);
                }
                color = base.rgb * light * brightness + emission;
            }
            if (fog.a > 0.0)
            {
                float dist = length(viewPos - fragPosition);
                float f = exp(-fog.a * dist);
                color = mix(fog.rgb, color, f);
            }
            if (vignette.a > 0.0)
            {
                vec2 uv = gl_FragCoord.xy / screenSize - 0.5;
                float v = smoothstep(0.25, 0.85, length(uv * vec2(1.25, 1.0)) * 1.1) * vignette.a;
                color = mix(color, vignette.rgb, v);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// Passes texture coordinates through unchanged, which CopyFragment and BlurCompositeFragment
    /// also use to place the vignette. That ramp is 0 at the centre, 0.5 at the middle of the top
    /// edge (0.5 x 1.1 = 0.55, halfway from 0.25 to 0.85) and 1 in the corners (about 0.88), then
    /// scaled by the intensity. The lit shader repeats the formula, so a change belongs in all
    /// three. In BlurFragment the weights add up to one, 0.2 + 16 x 0.05, so blurring keeps the
    /// brightness; a different tap count needs new weights.
    /// </summary>
    public const string PostVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The full-screen pass without blur: the view drawn back to window size with the vignette.
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 vignette;       // rgb colour, a intensity
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            vec2 uv = fragTexCoord - 0.5;
            float v = smoothstep(0.25, 0.85, length(uv * vec2(1.25, 1.0)) * 1.1) * vignette.a;
            finalColor = vec4(mix(c, vignette.rgb, v), 1.0);
        }
        """;

    // The blur, drawn into a target of half the view's size: a 17-tap golden-angle disc whose
    // radius (in texels of the view) follows the intensity.
    public const string BlurFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        uniform float blur;
        out vec4 finalColor;
        void main()
        {
            float r = blur * 6.0;
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.2;
            const float golden = 2.39996;
            for (int i = 0; i < 16; i++)
            {
                float k = (float(i) + 0.5) / 16.0;
                float a = float(i) * golden;
                vec2 o = vec2(cos(a), sin(a)) * sqrt(k) * r * texel;
                c += texture(texture0, fragTexCoord + o).rgb * 0.05;
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    // The full-screen pass with blur: the sharp view and the half-size blurred one mixed by the
    // intensity (the blurred one takes over within the first fifth), then the vignette.
    public const string BlurCompositeFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D blurred;
        uniform float blurMix;
        uniform vec4 vignette;       // rgb colour, a intensity
        out vec4 finalColor;
        void main()
        {
            vec3 c = mix(texture(texture0, fragTexCoord).rgb, texture(blurred, fragTexCoord).rgb, blurMix);
            vec2 uv = fragTexCoord - 0.5;
            float v = smoothstep(0.25, 0.85, length(uv * vec2(1.25, 1.0)) * 1.1) * vignette.a;
            finalColor = vec4(mix(c, vignette.rgb, v), 1.0);
        }
        """;

    // The glow of items to be found, drawn additively over the view. The vertex stage can push the
    // surface out along its normals (by a share of the distance to the eye, so the width stays the
    // same on screen): that shell, drawn with the depth test off, is the outline seen through walls.
    public const string GlowVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 viewPos;
        uniform float extrude;       // metres pushed out per metre of distance
        out vec3 fragNormal;
        out vec3 fragToEye;
        void main()
        {
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            p += n * extrude * length(viewPos - p);
            fragNormal = n;
            fragToEye = viewPos - p;
            gl_Position = matProjection * matView * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Both inputs are normalised again because interpolation changes their length, and abs makes a
    /// back face glow like a front face. A surface seen head-on has facing 1 and rim 0, one seen
    /// edge-on has rim 1. With facing 0.5 the rim is 0.25, and a rimShare of 0.5 gives mix(1, 0.25,
    /// 0.5) = 0.625 of the strength. The strength is multiplied into the colour and alpha stays 1,
    /// so under additive blending a zero strength adds black, which leaves the view as it was.
    /// </summary>
    public const string GlowFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragToEye;
        uniform vec4 glow;           // rgb colour, a strength
        uniform float rimShare;      // 0: flat fill, 1: only the rim
        out vec4 finalColor;
        void main()
        {
            float facing = abs(dot(normalize(fragNormal), normalize(fragToEye)));
            float rim = pow(1.0 - facing, 2.0);
            float k = glow.a * mix(1.0, rim, rimShare);
            finalColor = vec4(glow.rgb * k, 1.0);
        }
        """;
}
