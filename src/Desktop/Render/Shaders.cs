namespace LapRunners.Desktop.Render;

/// <summary>The one lighting shader every 3D item goes through (GLSL 330, raylib's attribute names).</summary>
internal static class Shaders
{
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
        uniform vec3 rimColor;
        uniform float rimStrength;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;    // start, end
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
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);

            // Wrapped diffuse keeps the shadow side soft; hemispheric ambient tints it.
            float ndl = dot(n, sunDir);
            float diff = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            float ndv = clamp(dot(n, v), 0.0, 1.0);
            float rim = pow(1.0 - ndv, 3.0);
            vec3 h = normalize(sunDir + v);
            float spec = pow(max(dot(n, h), 0.0), 40.0) * 0.22 * step(0.0, ndl);

            vec3 lit = base.rgb * (ambient + sunColor * diff)
                     + rimColor * rim * rimStrength * (0.45 + 0.55 * max(n.y, 0.0))
                     + sunColor * spec;

            float em = max(emission, fragExtra.x);
            lit = mix(lit, base.rgb * (1.15 + 0.5 * rim), em);
            lit = mix(lit, base.rgb, max(unlit, fragExtra.y));

            // Soft shoulder instead of a hard clip, keeping the hue of bright lit faces.
            float peak = max(lit.r, max(lit.g, lit.b));
            if (peak > 0.85) lit *= (0.85 + 0.15 * (1.0 - exp(-(peak - 0.85) / 0.15))) / peak;

            float fog = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            lit = mix(lit, fogColor, fog * fog * fogAmount);

            float a = base.a;
            a = clamp(a + (1.0 - a) * rim * alphaRim, 0.0, 1.0);
            finalColor = vec4(lit, a);
        }
        """;
}
