namespace Desktop.Rendering;

/// <summary>
/// The scene shader (one directional light over an ambient term, vertex colours, a material's texture, distance fog,
/// an unlit mode for blob shadows, the sun's shadow map), the shadow map's depth pass and the finishing pass.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The scene shader's source for one variant. Light is worked out per corner and the colour interpolated: the
    /// surfaces are flat-faced boxes and coarse round shapes, where that looks the same as per-pixel light, and a
    /// software rasteriser pays for every value carried from corners to pixels. Texture coordinates and the world
    /// position (for the distance fog) are carried only by the variants that use them. The instanced variant takes
    /// each copy's world matrix (as four rows, row-vector convention) and colour from per-instance attributes at
    /// the locations of <see cref="InstanceRowLocation"/> on, and <c>mvp</c> is then the view and projection only.
    /// The shadowed variant carries the sun's share of the colour apart from the rest, and where the corner lies in
    /// the shadow map (see <see cref="ShadowMap"/>); each pixel then takes the sun away as far as the map hides it.
    /// </summary>
    /// <remarks>
    /// Wet ground (<c>wet</c> 0..1) is darker and mirrors the sky where it is seen at a grazing angle; the headlit
    /// variant adds the driven bus's light cone per pixel (its corners are metres apart on a road), so it carries the
    /// world position too.
    /// </remarks>
    public static (string Vertex, string Fragment) Lit(bool texture, bool fog, bool instanced = false, bool shadow = false, bool headlight = false)
    {
        var defines = (texture ? "#define TEXTURE\n" : "") + (fog ? "#define FOG\n" : "") + (instanced ? "#define INSTANCED\n" : "")
            + (shadow ? "#define SHADOW\n" : "") + (headlight ? "#define HEADLIGHT\n" : "");
        // Where the GL has it, one gather fetches the four texels of the shadow map's soft compare.
        var extensions = shadow ? "#extension GL_ARB_texture_gather : enable\n" : "";
        return ("#version 330\n" + defines + InstanceInput + LitVertexBody, "#version 330\n" + extensions + defines + LitFragmentBody);
    }

    /// <summary>First of the instanced variant's five per-instance attribute locations (four matrix rows, colour).</summary>
    public const int InstanceRowLocation = 10;

    /// <summary>The per-instance inputs of the instanced variants (at <see cref="InstanceRowLocation"/> on) and the world position they give.</summary>
    private const string InstanceInput = """
        #ifdef INSTANCED
        layout(location = 10) in vec4 instanceRow0;
        layout(location = 11) in vec4 instanceRow1;
        layout(location = 12) in vec4 instanceRow2;
        layout(location = 13) in vec4 instanceRow3;
        layout(location = 14) in vec4 instanceColor;
        // A copy's world position of a model point: its matrix comes as four rows (row-vector convention).
        vec3 instanceWorld(vec3 p) { return p.x * instanceRow0.xyz + p.y * instanceRow1.xyz + p.z * instanceRow2.xyz + instanceRow3.xyz; }
        #endif

        """;

    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifndef INSTANCED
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
        uniform float wet;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        out vec4 fragColor;
        #ifdef TEXTURE
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        #endif
        #if defined(FOG) || defined(HEADLIGHT)
        out vec3 fragPosition;
        #endif
        #ifdef SHADOW
        uniform mat4 lightVP;
        uniform vec4 shadowParams; // on, texel (map units), texel (metres), depth units per metre
        out float fragSun;
        out vec3 fragShadow;
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec3 a0 = instanceRow0.xyz, a1 = instanceRow1.xyz, a2 = instanceRow2.xyz;
            vec3 world = instanceWorld(vertexPosition);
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
        #ifdef SHADOW
            fragSun = 0.0;
            fragShadow = vec3(0.5, 0.5, -1.0);
        #endif
            if (unlit < 0.5)
            {
                vec3 n = normalize(worldNormal);
                float ndl = max(dot(n, -lightDir), 0.0);
                float puddle = wet * smoothstep(0.7, 0.95, n.y);
                color *= 1.0 - 0.45 * puddle;
        #ifdef SHADOW
                // The point is looked up pushed off its surface by about a texel, more where the sun grazes it, and
                // a little nearer the sun, so that flat ground does not shadow itself.
                fragSun = ndl;
                color *= ambient;
                float slope = min(sqrt(max(1.0 - ndl * ndl, 0.0)) / max(ndl, 0.1), 3.0);
                vec4 ls = lightVP * vec4(world + n * (shadowParams.z * (1.0 + slope)), 1.0);
                fragShadow = vec3(ls.xy * 0.5 + 0.5, ls.z - shadowParams.w * (0.05 + 0.5 * shadowParams.z * slope));
        #else
                color *= ambient + lightColor * ndl;
        #endif
                if (puddle > 0.0)
                {
                    float grazing = 1.0 - max(dot(n, normalize(viewPos - world)), 0.0);
                    color += puddle * (0.08 + 0.5 * grazing * grazing * grazing) * fogColor;
                }
            }
            fragColor = vec4(color, base.a);
        #ifdef TEXTURE
            fragTexCoord = vertexTexCoord;
        #endif
        #if defined(FOG) || defined(HEADLIGHT)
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
        #if defined(FOG) || defined(HEADLIGHT)
        in vec3 fragPosition;
        #endif
        #ifdef FOG
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #endif
        #if defined(SHADOW) || defined(HEADLIGHT)
        uniform vec3 ambient;
        #endif
        #ifdef HEADLIGHT
        uniform vec3 headPos;
        uniform vec3 headDir;
        uniform vec3 headColor;
        #endif
        #ifdef SHADOW
        // The sun's share is the ambient-lit colour times lightColor / ambient times the corner's facing (fragSun):
        // one value carried to the pixels instead of a colour.
        in float fragSun;
        in vec3 fragShadow;
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;
        uniform vec3 lightColor;

        // How much of the sun reaches this point: 1 lit, 0 in shadow. Four neighbouring texels are compared and
        // blended by where the point falls between them, so edges are soft rather than stair-stepped; the map
        // fades out towards the box's edge.
        float sunVisible()
        {
            vec2 uv = fragShadow.xy;
            float edge = min(min(uv.x, uv.y), min(1.0 - uv.x, 1.0 - uv.y));
            if (edge <= 0.0 || fragShadow.z >= 1.0) return 1.0;
            float texel = shadowParams.y;
            vec2 t = uv / texel - 0.5;
            vec2 f = fract(t);
            float depth = fragShadow.z;
        #ifdef GL_ARB_texture_gather
            // The footprint a bilinear fetch would blend, in the order (0,1), (1,1), (1,0), (0,0).
            vec4 s = step(vec4(depth), textureGather(shadowMap, (floor(t) + 1.0) * texel));
            float lit = mix(mix(s.w, s.z, f.x), mix(s.x, s.y, f.x), f.y);
        #else
            vec2 c = (floor(t) + 0.5) * texel;
            float s00 = step(depth, texture(shadowMap, c).r);
            float s10 = step(depth, texture(shadowMap, c + vec2(texel, 0.0)).r);
            float s01 = step(depth, texture(shadowMap, c + vec2(0.0, texel)).r);
            float s11 = step(depth, texture(shadowMap, c + vec2(texel, texel)).r);
            float lit = mix(mix(s00, s10, f.x), mix(s01, s11, f.x), f.y);
        #endif
            return mix(1.0, lit, smoothstep(0.0, 0.08, edge));
        }
        #endif
        void main()
        {
            vec4 color = fragColor;
        #ifdef SHADOW
            if (fragSun > 0.0) color.rgb += color.rgb * (lightColor / ambient) * (fragSun * sunVisible());
        #endif
        #ifdef HEADLIGHT
            // The cone: full within about 14 degrees of the beam, none beyond 30, fading out over 55 m.
            vec3 toPixel = fragPosition - headPos;
            float dist = length(toPixel);
            float cone = smoothstep(0.86, 0.97, dot(toPixel, headDir) / max(dist, 0.01)) * clamp(1.0 - dist / 55.0, 0.0, 1.0);
            color.rgb += fragColor.rgb / max(ambient, vec3(0.05)) * headColor * cone;
        #endif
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

    /// <summary>The shadow map's pass: positions only, depth only; the instanced form reads each copy's world matrix as the scene shader's does.</summary>
    public static string DepthVertex(bool instanced) => "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + InstanceInput + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * vec4(instanceWorld(vertexPosition), 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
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
