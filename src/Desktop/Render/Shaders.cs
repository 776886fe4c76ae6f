/*
 * Holds the GLSL sources for two kinds of drawing: lit 3D items and distance-field text. Each
 * vertex source hands interpolated values to its fragment source by matching names and types, so
 * an output changed on one side must change on the other. The lit fragment source exists in a full
 * form and a plain form, and the plain one is made from the full one by text substitution when the
 * class is initialised. An edit to the full lighting therefore reaches both, and both work with
 * the same vertex source.
 */
namespace LapRunners.Desktop.Render;

/// <summary>The one lighting shader every 3D item goes through (GLSL 330, raylib's attribute names).</summary>
internal static class Shaders
{
    /// <summary>
    /// The fragment stage measures eye distance and fog from fragPosition, so that is in world
    /// space, while gl_Position goes through mvp separately. Normals use w = 0 so that a
    /// translation in matNormal cannot shift them. uvScale multiplies the coordinates: 0.5 with a
    /// scale of 4 becomes 2.0, and a scale left at GL's default of zero puts the whole mesh on one
    /// texture coordinate. fragExtra meets the emission and unlit uniforms through max, so a vertex
    /// can raise those values but not lower them.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvScale;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragExtra;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragExtra = vertexTexCoord2; // x = emission, y = unlit (baked per vertex in the static batch)
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Divisions and square roots are the software rasteriser's slowest steps per pixel: the eye
    // distance comes from one inverse square root, divisions by constants are products and the fog's
    // range arrives as its reciprocal.
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragExtra;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 sunDir;      // towards the sun
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 rimColor;    // times the rim strength
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;    // start, 1 / (end - start)
        uniform float fogAmount;  // 0 = item ignores fog
        uniform float emission;
        uniform float unlit;
        uniform float alphaRim;   // translucent volumes get denser at their silhouette

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = viewPos - fragPosition;
            float d2 = dot(toEye, toEye);
            float invDist = inversesqrt(max(d2, 1e-8));
            float dist = d2 * invDist;
            vec3 v = toEye * invDist;

            // Wrapped diffuse keeps the shadow side soft; hemispheric ambient tints it.
            float ndl = dot(n, sunDir);
            float diff = clamp((ndl + 0.3) * (1.0 / 1.3), 0.0, 1.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float ndv = clamp(dot(n, v), 0.0, 1.0);
            // Powers by multiplication: the software rasteriser's pow is a log and an exp per pixel.
            float grazing = 1.0 - ndv;
            float rim = grazing * grazing * grazing;
            vec3 h = normalize(sunDir + v);
            float s = max(dot(n, h), 0.0);
            float s2 = s * s;
            float s8 = s2 * s2;
            s8 *= s8;
            float s32 = s8 * s8;
            s32 *= s32;
            float shine = s32 * s8 * 0.22 * step(0.0, ndl); // s to the 40th

            vec3 lit = base.rgb * (ambient + sunColor * diff)
                     + rimColor * rim * (0.45 + 0.55 * max(n.y, 0.0))
                     + sunColor * shine;

            float em = max(emission, fragExtra.x);
            lit = mix(lit, base.rgb * (1.15 + 0.5 * rim), em);
            lit = mix(lit, base.rgb, max(unlit, fragExtra.y));

            // Soft shoulder instead of a hard clip, keeping the hue of bright lit faces.
            float peak = max(lit.r, max(lit.g, lit.b));
            if (peak > 0.85) lit *= (1.0 - 0.15 * exp((0.85 - peak) * (1.0 / 0.15))) / peak;

            float fog = clamp((dist - fogRange.x) * fogRange.y, 0.0, 1.0);
            lit = mix(lit, fogColor, fog * fog * fogAmount);

            float a = base.a;
            float edge = grazing * grazing;
            a = clamp(a + (1.0 - a) * edge * alphaRim, 0.0, 1.0);
            lit += base.rgb * edge * alphaRim * em * 0.6; // glowing volumes brighten towards their silhouette
            finalColor = vec4(lit, a);
        }
        """;

    /// <summary>
    /// The lighting for opaque meshes on the white texture: a white texel changes nothing, so it is not
    /// read, and what such a mesh never has (emission, unlit or silhouette alpha of its own; emission and
    /// unlit come per vertex) is left out.
    /// </summary>
    public static readonly string PlainFragment = Plain(LitFragment);

    /// <summary>
    /// Turning a uniform into a zero constant keeps the rest of the source valid and lets the GLSL
    /// compiler fold the terms away. With alphaRim at 0, alpha is just base.a clamped, and
    /// max(emission, fragExtra.x) leaves the vertex's own value. The three constants have no
    /// uniform location in the resulting program. The edits are a local because PlainFragment's
    /// initialiser calls this method: a static array declared below that field would still be null.
    /// </summary>
    private static string Plain(string lit)
    {
        (string From, string To)[] edits =
        [
            ("texture(texture0, fragTexCoord) * colDiffuse", "colDiffuse"),
            ("uniform float emission;", "const float emission = 0.0;"),
            ("uniform float unlit;", "const float unlit = 0.0;"),
            ("uniform float alphaRim;", "const float alphaRim = 0.0;"),
        ];
        // Each edit works on the text left by the one before, and Replace changes every
        // occurrence. No replacement contains another edit's search text, so their order does not
        // matter; keep that true when adding one.
        foreach (var (from, to) in edits)
        {
            // Replace returns the text unchanged when nothing matches, which would quietly leave
            // the texture read or a uniform in place. The match is exact, so even an extra space
            // in LitFragment ends up here, at run time rather than at build time, and surfaces as
            // a TypeInitializationException.
            if (!lit.Contains(from)) throw new InvalidOperationException($"The lighting shader no longer holds '{from}' as the plain variant expects.");
            lit = lit.Replace(from, to);
        }
        return lit;
    }

    /// <summary>
    /// Glyph coordinates pass through unscaled for TextFragment to sample the distance. There, an
    /// outlineWidth of 0.2 moves the outer edge to 0.3: with aa at 0.05, a distance of 0.4 gives
    /// fill 0 and outer 1, which is pure outline colour. At a width of 0.5 the edge reaches 0, and
    /// texels with no distance at all begin to show.
    /// </summary>
    public const string TextVertex = """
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

    // Distance-field glyphs: 0.5 is the glyph's edge; the outline is the band just outside it.
    public const string TextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform float outlineWidth;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            float aa = max(fwidth(d) * 0.75, 1e-4);
            float fill = smoothstep(0.5 - aa, 0.5 + aa, d);
            if (outlineWidth <= 0.0)
            {
                finalColor = vec4(fragColor.rgb, fragColor.a * fill);
                return;
            }
            float edge = 0.5 - outlineWidth;
            float outer = smoothstep(edge - aa, edge + aa, d);
            vec4 c = mix(outlineColor, fragColor, fill);
            finalColor = vec4(c.rgb, c.a * outer);
        }
        """;
}
