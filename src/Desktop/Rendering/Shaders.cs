/*
 * Holds GLSL source as constant strings that are compiled in vertex and fragment pairs, where each
 * fragment input must match a vertex output by name and type. SkyRenderer pairs BlitVertex with
 * SkyBakeFragment to fill the cube map faces, SkyVertex with SkyFragment to show them, and
 * BlitVertex with BlitFragment to stretch the result over the screen. It looks uniforms up by
 * name, so renaming one here means changing the string there too. Shared functions are spliced in
 * after the uniforms, because #version has to come first in the finished source.
 */
namespace Brightvale.Desktop.Rendering;

/// <summary>Our GLSL 330 programs: the lit surface shader (instanced, with distance haze) and the procedural sky.</summary>
static class Shaders
{
    /// <summary>
    /// Instances are placed in world space first, so mvp must hold view and projection without a
    /// model part. hazeRange is a start distance and one over the fade length: with (50, 0.01), a
    /// vertex 100 away gets 0.5 and one at 150 or more gets 1, each then scaled by haze.a. The
    /// cofactor matrix needs no division, so an instance flattened to zero on one axis still has a
    /// normal along that axis. Its result is not of unit length, which is why LitFragment
    /// normalises it.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec2 texOffset;
        uniform vec2 texScale;
        uniform vec3 eyePos;
        uniform vec4 haze;
        uniform vec2 hazeRange;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragHaze;
        void main()
        {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            // Distance haze (alpha of haze switches it on), worked out per vertex: it changes slowly.
            fragHaze = haze.a * clamp((length(wp.xyz - eyePos) - hazeRange.x) * hazeRange.y, 0.0, 1.0);
            mat3 m = mat3(instanceTransform);
            // Cofactor matrix: the normal transform that survives non-uniform and zero scale.
            mat3 cof = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = cof * vertexNormal;
            fragTexCoord = vertexTexCoord * texScale + texOffset;
            fragColor = vertexColor;
            gl_Position = mvp * wp;
        }
        """;

    /// <summary>
    /// With a cutoff, alpha turns into edge coverage: at cutoff 0.5 and fwidth 0.2, alpha 0.45
    /// gives 0.25, and alpha 0.4 or less is discarded. The 1e-4 floor avoids dividing by zero where
    /// alpha is flat. sunDir is the way the light travels and must be of unit length, as it is not
    /// normalised here. A degenerate normal falls back to straight up, and the fill runs from half
    /// the ambient facing down to all of it facing up. Emission is added to unlit surfaces too.
    /// Premultiplying comes last, so that the haze colour is scaled by alpha as well.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in float fragHaze;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec4 emission;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float unlit;
        uniform float cutoff;
        uniform float premultiply;
        uniform vec4 haze;
        uniform float hazeAdditive;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * tint * fragColor;
            if (cutoff > 0.0)
            {
                // A cut-out edge spread over about a pixel on screen, whatever the texels' size there: a
                // material that blends shows it soft, one that does not shows the same edge hard.
                float cover = clamp((base.a - cutoff) / max(fwidth(base.a), 1e-4) + 0.5, 0.0, 1.0);
                if (cover <= 0.0) discard;
                base.a = cover;
            }
            vec3 rgb = base.rgb;
            if (unlit < 0.5)
            {
                float len = length(fragNormal);
                vec3 n = len > 1e-8 ? fragNormal / len : vec3(0.0, 1.0, 0.0);
                if (!gl_FrontFacing) n = -n;
                float diffuse = max(dot(n, -sunDir), 0.0);
                // Sky-ground fill keeps the shaded side readable.
                vec3 fill = ambient * (0.75 + 0.25 * n.y);
                rgb = base.rgb * (fill + sunColor * diffuse);
            }
            rgb += emission.rgb;
            // Fade into the colour behind; what adds light fades out instead, or it would add the haze colour.
            rgb = hazeAdditive > 0.5 ? rgb * (1.0 - fragHaze) : mix(rgb, haze.rgb, fragHaze);
            if (premultiply > 0.5) rgb *= base.a;
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>
    /// The sphere's untransformed position serves as the view direction, which works because the
    /// mesh is centred on its own origin; the eye position and far distance affect only mvp.
    /// Interpolation across a triangle shortens the vector, so SkyFragment normalises it again.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 fragDir;
        void main()
        {
            fragDir = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Maps a point to a repeatable pseudo-random value from 0 up to 1. The same cell gives the
    /// same value every frame, which keeps the stars in place: at stars = 1 the threshold is 0.994,
    /// so about 0.6% of cells light up. The noise uses it too, so changing a constant moves stars,
    /// clouds and nebula together.
    /// </summary>
    const string SkyHash = """
        float hash(vec3 p)
        {
            p = fract(p * 0.3183099 + vec3(0.11, 0.17, 0.13));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        """;

    /// <summary>
    /// Blends the hashes of a unit cell's eight corners. The weight curve is flat at both ends
    /// (0.25 becomes about 0.156), so no creases show where cells meet. Results stay within 0..1,
    /// and the bake's octave weights add up to 1 to keep its smoothstep limits meaningful. SkyHash
    /// is already included, so adding it again would define hash twice. These raw strings end
    /// without a line break, so a piece must not finish with a // comment, which would swallow the
    /// start of the next.
    /// </summary>
    const string SkyNoise = SkyHash + """
        float noise(vec3 x)
        {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }
        """;

    /// <summary>
    /// The slow part of the sky (gradient, nebula, clouds) for one face of a cube map. Alpha keeps how
    /// much of what lies behind the clouds still shows, so the stars added later dim under them.
    /// </summary>
    public const string SkyBakeFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform int face;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform float clouds;
        uniform vec4 nebula;
        uniform float time;
        out vec4 finalColor;
        """ + SkyNoise + """
        void main()
        {
            // Drawn with the copy shader; its texture coordinates carry the face's own (s, t) in -1..1.
            float s = fragTexCoord.x, t = fragTexCoord.y;
            // The cube map's face layout: each face's (s, t) back to a direction.
            vec3 d = face == 0 ? vec3(1.0, -t, -s) : face == 1 ? vec3(-1.0, -t, s) : face == 2 ? vec3(s, 1.0, t)
                   : face == 3 ? vec3(s, -1.0, -t) : face == 4 ? vec3(s, -t, 1.0) : vec3(-s, -t, -1.0);
            d = normalize(d);
            float h = d.y;
            vec3 col = h > 0.0 ? mix(horizon, zenith, pow(h, 0.55)) : mix(horizon, ground, pow(-h, 0.35));
            if (nebula.a > 0.0)
            {
                float n = noise(d * 3.0) * 0.6 + noise(d * 7.0) * 0.4;
                float band = exp(-pow(d.y - 0.35 * sin(d.x * 2.0 + d.z), 2.0) * 6.0);
                col += nebula.rgb * nebula.a * band * smoothstep(0.3, 0.85, n);
            }
            float clear = 1.0;
            if (clouds > 0.0 && h > 0.0)
            {
                vec2 q = d.xz / max(h, 0.06);
                float c = noise(vec3(q * 0.7 + vec2(time * 0.01, 0.0), 0.0)) * 0.65 + noise(vec3(q * 2.1, 3.0 + time * 0.02)) * 0.35;
                c = smoothstep(1.0 - clouds, 1.0, c) * smoothstep(0.0, 0.2, h);
                col = mix(col, vec3(1.0), c * 0.85);
                clear = 1.0 - c * 0.85;
            }
            finalColor = vec4(col, clear);
        }
        """;

    /// <summary>The sky as drawn each frame: the baked cube map, then the sharp stars and the sun per pixel.</summary>
    public const string SkyFragment = """
        #version 330
        in vec3 fragDir;
        uniform samplerCube skyCube;
        uniform float stars;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec4 finalColor;
        """ + SkyHash + """
        void main()
        {
            vec3 d = normalize(fragDir);
            vec4 baked = texture(skyCube, d);
            vec3 col = baked.rgb;
            if (stars > 0.0)
            {
                vec3 cell = floor(d * 280.0);
                float on = step(1.0 - 0.006 * stars, hash(cell));
                col += vec3(on * (0.5 + 0.5 * hash(cell + 7.0))) * smoothstep(-0.05, 0.25, d.y + stars * 0.3) * baked.a;
            }
            float sd = max(dot(d, -sunDir), 0.0);
            col += sunColor * (pow(sd, 900.0) * 6.0 + pow(sd, 10.0) * 0.22);
            finalColor = vec4(col, 1.0);
        }
        """;

    /// <summary>A full-view square: positions already in clip space, texture coordinates passed on.</summary>
    public const string BlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Copies the texture unchanged, alpha included; any smoothing comes from the filter set on the
    /// texture, which SkyRenderer makes bilinear for its reduced sky picture. The sampler keeps the
    /// name texture0, the one raylib binds its batch texture to.
    /// </summary>
    public const string BlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;
}
