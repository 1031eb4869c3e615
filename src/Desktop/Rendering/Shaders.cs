namespace Desktop.Rendering;

/// <summary>The scene shader (one directional light over an ambient term, vertex colours, a material's texture, distance fog, an unlit mode for shadows) and the finishing pass.</summary>
internal static class Shaders
{
    /// <summary>
    /// The scene shader's source for one variant. Light is worked out per corner and the colour interpolated: the
    /// surfaces are flat-faced boxes and coarse round shapes, where that looks the same as per-pixel light, and a
    /// software rasteriser pays for every value carried from corners to pixels. Texture coordinates and the world
    /// position (for the distance fog) are carried only by the variants that use them.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(bool texture, bool fog)
    {
        var defines = (texture ? "#define TEXTURE\n" : "") + (fog ? "#define FOG\n" : "");
        return ("#version 330\n" + defines + LitVertexBody, "#version 330\n" + defines + LitFragmentBody);
    }

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // Merged chunks carry their colours per vertex (diffuse white); single meshes have white vertices.
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float unlit;
        out vec4 fragColor;
        #ifdef TEXTURE
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        #ifdef FOG
        out vec3 fragPosition;
        #endif
        void main()
        {
            vec4 base = colDiffuse * vertexColor;
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                color *= ambient + lightColor * max(dot(n, -lightDir), 0.0);
            }
            fragColor = vec4(color, base.a);
        #ifdef TEXTURE
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef FOG
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec4 fragColor;
        out vec4 finalColor;
        #ifdef TEXTURE
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef FOG
        in vec3 fragPosition;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #endif
        void main()
        {
            vec4 color = fragColor;
        #ifdef TEXTURE
            color *= texture(texture0, fragTexCoord);
        #endif
        #ifdef FOG
            float d = distance(fragPosition, viewPos);
            float f = clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
            color.rgb = mix(color.rgb, fogColor, f);
        #endif
            finalColor = color;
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
