namespace Desktop.Rendering;

/// <summary>
/// The scene shader: one directional light (Lambert) over an ambient term, vertex colours, a material's texture,
/// distance fog, an unlit mode for blob shadows, and the sun's shadow map (see <see cref="ShadowMap"/>).
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragTexCoord;
        void main()
        {
            fragColor = vertexColor;
            fragTexCoord = vertexTexCoord;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform vec4 shadowParams; // on, texel (map units), texel (metres), depth units per metre
        out vec4 finalColor;

        // How much of the sun reaches this point: 1 lit, 0 in shadow. Four neighbouring texels are compared and
        // blended by where the point falls between them, so edges are soft rather than stair-stepped. The point is
        // pushed off its surface by about a texel (more on surfaces the sun grazes) before it is looked up, which
        // keeps flat ground from shadowing itself; the map fades out towards the box's edge.
        float sunVisible(vec3 n, float ndl)
        {
            float slope = sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.1);
            vec3 p = fragPosition + n * (shadowParams.z * (1.0 + min(slope, 3.0)));
            vec4 ls = lightVP * vec4(p, 1.0);
            vec2 uv = ls.xy * 0.5 + 0.5;
            float edge = min(min(uv.x, uv.y), min(1.0 - uv.x, 1.0 - uv.y));
            if (edge <= 0.0 || ls.z >= 1.0) return 1.0;
            float depth = ls.z - shadowParams.w * (0.05 + 0.5 * shadowParams.z * min(slope, 4.0));
            vec2 t = uv / shadowParams.y - 0.5;
            vec2 f = fract(t);
            vec2 c = (floor(t) + 0.5) * shadowParams.y;
            float d = shadowParams.y;
            float s00 = step(depth, texture(shadowMap, c).r);
            float s10 = step(depth, texture(shadowMap, c + vec2(d, 0.0)).r);
            float s01 = step(depth, texture(shadowMap, c + vec2(0.0, d)).r);
            float s11 = step(depth, texture(shadowMap, c + vec2(d, d)).r);
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
            return mix(1.0, lit, smoothstep(0.0, 0.08, edge));
        }

        void main()
        {
            // Merged chunks carry their colours per vertex (diffuse white); single meshes have white vertices.
            // A material's texture multiplies in; untextured surfaces sample raylib's plain white texture.
            vec4 base = colDiffuse * fragColor * texture(texture0, fragTexCoord);
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                float diffuse = max(dot(n, -lightDir), 0.0);
                if (shadowParams.x > 0.5 && diffuse > 0.0) diffuse *= sunVisible(n, diffuse);
                color = color * (ambient + lightColor * diffuse);
            }
            if (fogRange.y > fogRange.x)
            {
                float d = distance(fragPosition, viewPos);
                float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>The shadow map's pass: positions only, depth only.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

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

    /// <summary>The finishing pass over the drawn picture: contrast, saturation and a vignette.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 grade; // contrast, saturation, vignette
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            c = (c - 0.5) * grade.x + 0.5;
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            c = mix(vec3(luma), c, grade.y);
            vec2 d = fragTexCoord - 0.5;
            c *= 1.0 - grade.z * smoothstep(0.2, 0.75, dot(d, d) * 2.0);
            finalColor = vec4(clamp(c, 0.0, 1.0), 1.0) * colDiffuse * fragColor;
        }
        """;
}
