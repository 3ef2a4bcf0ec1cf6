namespace Kerbside.Engine.Rendering.Gpu;

/// <summary>
/// GLSL 330 sources of the game's programs. Positions, normals and directions arrive in the
/// engine's left-handed world axes (the mirror to the GPU's axes is folded into the view matrix),
/// so lighting and reflection maths here reads as it does in the rest of the engine.
/// </summary>
internal static class ShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec2 fragRawUv;
        out vec3 fragNormal;
        out vec4 fragColour;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragRawUv = vertexTexCoord;
            fragUv = vertexTexCoord * texST.xy + texST.zw;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex stage for instanced draws: each instance brings its own model matrix.</summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 texST;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec2 fragRawUv;
        out vec3 fragNormal;
        out vec4 fragColour;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragRawUv = vertexTexCoord;
            fragUv = vertexTexCoord * texST.xy + texST.zw;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragColour = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>Light, shadow and fog shared by every lit program.</summary>
    private const string k_lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform vec4 fogColour;
        uniform vec2 fogRange;
        uniform sampler2D texture2;
        uniform mat4 lightVP;
        uniform float shadowStrength;
        uniform float receiveShadows;
        float unpackDepth(vec4 c) { return dot(c, vec4(1.0, 1.0 / 255.0, 1.0 / 65025.0, 1.0 / 16581375.0)); }
        float shadowFactor(vec3 p)
        {
            if (receiveShadows < 0.5 || shadowStrength <= 0.0) return 1.0;
            vec4 l = lightVP * vec4(p, 1.0);
            vec3 n = l.xyz / l.w * 0.5 + 0.5;
            if (n.x <= 0.0 || n.x >= 1.0 || n.y <= 0.0 || n.y >= 1.0 || n.z >= 1.0) return 1.0;
            vec2 texel = 1.0 / vec2(textureSize(texture2, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (n.z - 0.003 > unpackDepth(texture(texture2, n.xy + vec2(x, y) * texel))) ? 0.0 : 1.0;
            return 1.0 - shadowStrength * (1.0 - lit / 9.0);
        }
        vec3 applyFog(vec3 c, vec3 p)
        {
            if (fogColour.a < 0.5) return c;
            float f = clamp((length(p - cameraPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(c, fogColour.rgb, f);
        }
        vec3 shade(vec3 albedo, vec3 n, vec3 p)
        {
            float ndl = max(dot(n, -lightDir), 0.0);
            return albedo * (ambient + lightColour * ndl * shadowFactor(p));
        }
        """;

    public const string Unlit = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragUv) * colDiffuse * fragColour; }
        """;

    public const string Lit = "#version 330\n" + k_lighting + """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragUv) * colDiffuse * fragColour;
            finalColor = vec4(applyFog(shade(albedo.rgb, normalize(fragNormal), fragPos), fragPos), albedo.a);
        }
        """;

    public const string AlphaFade = "#version 330\n" + k_lighting + """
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
            finalColor = vec4(applyFog(shade(albedo.rgb, normalize(fragNormal), fragPos), fragPos), albedo.a * fade);
        }
        """;

    /// <summary>k_reflection lookups: a cube map by direction, or the upward sphere capture.</summary>
    private const string k_reflection = """
        uniform samplerCube cubeMap;
        uniform sampler2D texture3;
        uniform float reflectStrength;
        uniform float metallic;
        uniform float smoothness;
        uniform vec3 skyColour;
        vec3 sphereLookup(vec3 r)
        {
            // The sphere capture looks straight up with a 150 degree view, its picture's up towards −z.
            vec2 p = vec2(r.x, -r.z) / max(r.y, 0.05) / 3.7320508;
            return texture(texture3, clamp(0.5 + 0.5 * p, 0.0, 1.0)).rgb;
        }
        vec3 reflectedLight(vec3 n, vec3 v)
        {
            vec3 r = reflect(v, n);
            #ifdef CUBE
            return texture(cubeMap, r).rgb;
            #else
            return sphereLookup(r);
            #endif
        }
        """;

    public static string Paint(bool cube) => "#version 330\n" + (cube ? "#define CUBE\n" : "") + k_lighting + k_reflection + """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(fragPos - cameraPos);
            vec4 base = texture(texture0, fragUv) * colDiffuse * fragColour;
            vec4 decal = texture(texture1, fragUv);
            vec3 albedo = mix(base.rgb, decal.rgb, decal.a);
            vec3 lit = shade(albedo, n, fragPos);
            float fresnel = 0.04 + 0.96 * pow(1.0 - max(dot(-v, n), 0.0), 5.0);
            float amount = clamp(reflectStrength * mix(fresnel, 1.0, metallic) * (0.25 + 0.75 * smoothness), 0.0, 1.0);
            vec3 env = reflectedLight(n, v);
            float spec = pow(max(dot(reflect(lightDir, n), -v), 0.0), 8.0 + smoothness * 120.0) * smoothness * shadowFactor(fragPos);
            vec3 colour = mix(lit, env, amount) + lightColour * spec;
            finalColor = vec4(applyFog(colour, fragPos), 1.0);
        }
        """;

    public static string Glass(bool cube) => "#version 330\n" + (cube ? "#define CUBE\n" : "") + k_lighting + k_reflection + """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColour;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(fragPos - cameraPos);
            vec4 tint = texture(texture0, fragUv) * colDiffuse * fragColour;
            float fresnel = 0.1 + 0.9 * pow(1.0 - max(dot(-v, n), 0.0), 4.0);
            vec3 env = reflectedLight(n, v) * reflectStrength;
            vec3 colour = shade(tint.rgb, n, fragPos) * (1.0 - fresnel * reflectStrength) + env * fresnel;
            finalColor = vec4(applyFog(colour, fragPos), clamp(tint.a + fresnel * reflectStrength, 0.0, 1.0));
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
