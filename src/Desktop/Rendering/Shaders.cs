namespace Desktop.Rendering;

/// <summary>The scene shader (one directional light over an ambient term, vertex colours, a material's texture, distance fog, an unlit mode for shadows) and the finishing pass.</summary>
internal static class Shaders
{
    /// <summary>
    /// The scene shader's source for one variant. Light is worked out per corner and the colour interpolated: the
    /// surfaces are flat-faced boxes and coarse round shapes, where that looks the same as per-pixel light, and a
    /// software rasteriser pays for every value carried from corners to pixels. Texture coordinates and the world
    /// position (for the distance fog) are carried only by the variants that use them. The instanced variant takes
    /// each copy's world matrix (as four rows, row-vector convention) and colour from per-instance attributes at
    /// the locations of <see cref="InstanceRowLocation"/> on, and <c>mvp</c> is then the view and projection only.
    /// </summary>
    public static (string Vertex, string Fragment) Lit(bool texture, bool fog, bool instanced = false)
    {
        var defines = (texture ? "#define TEXTURE\n" : "") + (fog ? "#define FOG\n" : "") + (instanced ? "#define INSTANCED\n" : "");
        return ("#version 330\n" + defines + LitVertexBody, "#version 330\n" + defines + LitFragmentBody);
    }

    /// <summary>First of the instanced variant's five per-instance attribute locations (four matrix rows, colour).</summary>
    public const int InstanceRowLocation = 10;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceRow3;
        layout(location = 14) in vec4 instanceColor;
        #else
        in vec4 vertexColor;
        #endif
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
        #ifdef INSTANCED
            vec3 a0 = instanceRow0.xyz, a1 = instanceRow1.xyz, a2 = instanceRow2.xyz;
            vec3 world = vertexPosition.x * a0 + vertexPosition.y * a1 + vertexPosition.z * a2 + instanceRow3.xyz;
            // Normals turn with the inverse transpose, which is the cofactor matrix up to the determinant.
            vec3 c0 = cross(a1, a2), c1 = cross(a2, a0), c2 = cross(a0, a1);
            vec3 worldNormal = (vertexNormal.x * c0 + vertexNormal.y * c1 + vertexNormal.z * c2) * sign(dot(a0, c0));
            vec4 base = colDiffuse * instanceColor;
        #else
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 worldNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            vec4 base = colDiffuse * vertexColor;
        #endif
            vec3 color = base.rgb;
            if (unlit < 0.5)
            {
                vec3 n = normalize(worldNormal);
                color *= ambient + lightColor * max(dot(n, -lightDir), 0.0);
            }
            fragColor = vec4(color, base.a);
        #ifdef TEXTURE
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef FOG
            fragPosition = world;
        #endif
        #ifdef INSTANCED
            gl_Position = mvp * vec4(world, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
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
