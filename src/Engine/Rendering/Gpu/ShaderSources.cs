namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// GLSL 330 sources of the engine's own programs (the shared stages are in <see cref="ShaderChunks"/>). Positions, normals and directions arrive in the
/// engine's left-handed world axes (the mirror to the GPU's axes is folded into the view matrix),
/// so lighting and reflection maths here reads as it does in the rest of the engine.
/// </summary>
internal static class ShaderSources
{
    public const string Vertex = ShaderChunks.Vertex;

    /// <summary>
    /// The vertex stage for instanced draws: each instance brings its own model matrix, and in that matrix's bottom
    /// row (unused by a placement, always 0 0 0 1) its colour, which multiplies the vertex colour as the material's
    /// colour would. The normal goes by the cofactors of the placement (the inverse transpose up to a scale, which
    /// the normalising removes), so scaled objects light correctly.
    /// </summary>
    public const string VertexInstanced = "#version 330\n" + ShaderChunks.ShadowMapPosition + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        #ifdef LAYERED
        in float instanceLayer;
        flat out float fragLayer;
        #endif
        uniform mat4 mvp;
        uniform vec4 texST;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec2 fragRawUv;
        out vec3 fragNormal;
        out vec4 fragColour;
        out vec3 fragShadow;
        void main()
        {
            mat4 placement = instanceTransform;
            vec4 instanceColour = vec4(placement[0][3], placement[1][3], placement[2][3], placement[3][3]);
            placement[0][3] = 0.0;
            placement[1][3] = 0.0;
            placement[2][3] = 0.0;
            placement[3][3] = 1.0;
            vec4 world = placement * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragShadow = shadowMapPosition(fragPos);
            fragRawUv = vertexTexCoord;
            fragUv = vertexTexCoord * texST.xy + texST.zw;
            mat3 m = mat3(placement);
            mat3 cofactors = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactors * vertexNormal) * sign(dot(m[0], cofactors[0]));
        #ifdef MARKED_OWN_COLOUR
            fragColour = vertexTexCoord.x < -1.0 ? vertexColor : vertexColor * instanceColour;
        #else
            fragColour = vertexColor * instanceColour;
        #endif
        #ifdef LAYERED
            fragLayer = instanceLayer;
        #endif
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The instanced vertex stage with its options: for programs whose marked vertices keep their own colour
    /// (<see cref="ShaderProgram.MarkedKeepOwnColour"/>), and for a program's layered form
    /// (<see cref="ShaderProgram.LayeredFragment"/>), where each instance also brings the layer of its texture
    /// (instanceLayer, from a stream of its own beside the placements), handed on unchanged as fragLayer.
    /// </summary>
    public static string VertexInstancedWith(bool markedOwnColour, bool layered = false)
        => !markedOwnColour && !layered ? VertexInstanced
            : "#version 330\n" + (layered ? "#define LAYERED\n" : "") + (markedOwnColour ? "#define MARKED_OWN_COLOUR\n" : "") + VertexInstanced["#version 330\n".Length..];

    public const string Unlit = "#version 330\n#define TEXTURES\n" + k_unlitBody;

    /// <summary>
    /// The unlit program for materials without a texture of their own (the white fallback multiplies by one): the same
    /// pixels without the texture read, and without the texture coordinates, which the vertex stage then neither fetches
    /// nor hands on for interpolation.
    /// </summary>
    public const string UnlitPlain = "#version 330\n" + k_unlitBody;

    private const string k_unlitBody = """
        in vec2 fragUv;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURES
            finalColor = texture(texture0, fragUv) * colDiffuse * fragColour;
        #else
            finalColor = colDiffuse * fragColour;
        #endif
        }
        """;

    public const string Lit = "#version 330\n#define TEXTURES\n" + ShaderChunks.Lighting + ShaderChunks.LitSurface;

    /// <summary>The lit program for materials without a texture of their own, as <see cref="UnlitPlain"/> is the unlit one's.</summary>
    public const string LitPlain = "#version 330\n" + ShaderChunks.Lighting + ShaderChunks.LitSurface;

    public const string AlphaFade = "#version 330\n" + ShaderChunks.Lighting + """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float fade;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * colDiffuse * fragColour;
            finalColor = vec4(applyFog(shade(albedo.rgb, normalize(fragNormal)), fragPos), albedo.a * fade);
        }
        """;

    /// <summary>The decal bake, the same maths as the CPU's.</summary>
    public const string BakeDecal = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform float hasMask;
        uniform vec4 maskScale;
        uniform vec2 decalPos;
        uniform float decalRot;
        uniform vec4 decalScale;
        uniform vec4 rectUv;
        out vec4 finalColor;
        void main()
        {
            // rectUv maps the quad's coordinates to target fractions (y up).
            vec2 uv = rectUv.xy + vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) * rectUv.zw;
            vec2 d = uv - vec2(0.5) - decalPos;
            float s = sin(decalRot);
            float c = cos(decalRot);
            vec2 r = vec2(c * d.x + s * d.y, -s * d.x + c * d.y);
            vec2 duv = r * decalScale.xy + vec2(0.5);
            if (duv.x < 0.0 || duv.x > 1.0 || duv.y < 0.0 || duv.y > 1.0) discard;
            // The tint arrives as the quad's vertex colour (raylib's 2D batch).
            vec4 result = texture(texture0, duv) * fragColor;
            float mask = 1.0;
            if (hasMask > 0.5) mask = clamp(dot(texture(texture1, uv).rgb, maskScale.rgb), 0.0, 1.0);
            finalColor = vec4(result.rgb, result.a * mask);
        }
        """;

    /// <summary>2D draws: raylib's own vertex layout.</summary>
    public const string Vertex2D = """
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

    public const string Blit2D = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, vec2(fragTexCoord.x, 1.0 - fragTexCoord.y)) * fragColor; }
        """;

    public const string ShadowDepth = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            vec4 enc = fract(vec4(1.0, 255.0, 65025.0, 16581375.0) * gl_FragCoord.z);
            finalColor = enc - enc.yzww * vec4(1.0 / 255.0, 1.0 / 255.0, 1.0 / 255.0, 0.0);
        }
        """;

    /// <summary>FXAA after Lottes' console version: luma edges, one blend along the edge.</summary>
    public const string Fxaa = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texelSize;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = vec2(fragTexCoord.x, 1.0 - fragTexCoord.y);
            vec3 rgbM = texture(texture0, uv).rgb;
            float lNW = luma(texture(texture0, uv + vec2(-1.0, -1.0) * texelSize).rgb);
            float lNE = luma(texture(texture0, uv + vec2(1.0, -1.0) * texelSize).rgb);
            float lSW = luma(texture(texture0, uv + vec2(-1.0, 1.0) * texelSize).rgb);
            float lSE = luma(texture(texture0, uv + vec2(1.0, 1.0) * texelSize).rgb);
            float lM = luma(rgbM);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 1.0 / 128.0);
            float rcp = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * rcp, vec2(-8.0), vec2(8.0)) * texelSize;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = luma(b);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    public const string Particle = Unlit;
}
