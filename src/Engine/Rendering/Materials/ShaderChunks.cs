namespace Kerbside.Engine.Rendering;

/// <summary>
/// GLSL 330 pieces for programs registered through <see cref="ShaderPrograms"/>. Positions, normals
/// and directions arrive in the engine's left-handed world axes (the mirror to the GPU's axes is
/// folded into the view matrix). Every mesh draw sets mvp, matModel and matNormal, colDiffuse (the
/// material's "_Color"), texture0 and texST (its "_MainTex" and that texture's scale and offset),
/// and receiveShadows; the shader's own properties reach the uniforms they name.
/// </summary>
public static class ShaderChunks
{
    /// <summary>
    /// The vertex stage of every mesh program. Its outputs: fragPos and fragNormal (engine world
    /// space), fragUv (the main texture's scale and offset applied), fragRawUv, fragColour (the vertex's colour; an
    /// instanced draw's also carries the instance's, but for marked vertices of a program that keeps their own,
    /// <see cref="ShaderProgram.MarkedKeepOwnColour"/>), and fragShadow, where the position falls in the shadow map
    /// (texture coordinates and depth). Outputs a program does not read are dropped when it is linked.
    /// </summary>
    public const string Vertex = "#version 330\n" + ShadowMapPosition + """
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
        out vec3 fragShadow;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragShadow = shadowMapPosition(fragPos);
            fragRawUv = vertexTexCoord;
            fragUv = vertexTexCoord * texST.xy + texST.zw;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColour = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Where a world position falls in the shadow map (after the uniform lightVP): its texture coordinates and depth.
    /// The light's projection is orthographic, so these are an affine function of the position: worked out for each
    /// vertex and interpolated, they are what each pixel would work out itself (on a software rasteriser that
    /// product was a tenth of a lit pixel's cost).
    /// </summary>
    public const string ShadowMapPosition = """
        uniform mat4 lightVP;
        vec3 shadowMapPosition(vec3 p)
        {
            vec4 l = lightVP * vec4(p, 1.0);
            return l.xyz / l.w * 0.5 + 0.5;
        }

        """;

    /// <summary>
    /// Light, shadow and fog for lit programs, after <see cref="Vertex"/> (its fragShadow): shade(albedo, normal)
    /// lights the pixel with the sun, the ambient light and the shadow map (shadeShadowed with a shadowFactor() the
    /// program has read already: nine reads, softened, or shadowFactorOnce(), one); applyFog(colour, position) fogs
    /// it. Fed by the renderer each view (lightDir, lightColour, ambient, cameraPos, fogColour, fogRange, lightVP,
    /// shadowStrength, shadowMap) and each draw (receiveShadows).
    /// </summary>
    public const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform vec3 cameraPos;
        uniform vec4 fogColour;
        uniform vec2 fogRange;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float receiveShadows;
        in vec3 fragShadow;
        float unpackDepth(vec4 c) { return dot(c, vec4(1.0, 1.0 / 255.0, 1.0 / 65025.0, 1.0 / 16581375.0)); }
        // Where the pixel falls in the shadow map, from the vertex stage (false: it receives no shadow, or lies outside the map).
        bool shadowMapPoint(out vec3 n)
        {
            n = fragShadow;
            if (receiveShadows < 0.5 || shadowStrength <= 0.0) return false;
            return !(n.x <= 0.0 || n.x >= 1.0 || n.y <= 0.0 || n.y >= 1.0 || n.z >= 1.0);
        }
        float shadowFactor()
        {
            vec3 n;
            if (!shadowMapPoint(n)) return 1.0;
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (n.z - 0.003 > unpackDepth(texture(shadowMap, n.xy + vec2(x, y) * texel))) ? 0.0 : 1.0;
            return 1.0 - shadowStrength * (1.0 - lit / 9.0);
        }
        // One read, unsoftened: for surfaces small on screen, where a hard shadow edge costs the look little.
        float shadowFactorOnce()
        {
            vec3 n;
            if (!shadowMapPoint(n)) return 1.0;
            return (n.z - 0.003 > unpackDepth(texture(shadowMap, n.xy))) ? 1.0 - shadowStrength : 1.0;
        }
        vec3 applyFog(vec3 c, vec3 p)
        {
            if (fogColour.a < 0.5) return c;
            float f = clamp((length(p - cameraPos) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return mix(c, fogColour.rgb, f);
        }
        vec3 shadeShadowed(vec3 albedo, vec3 n, float shadow)
        {
            return albedo * (ambient + lightColour * max(dot(n, -lightDir), 0.0) * shadow);
        }
        vec3 shade(vec3 albedo, vec3 n)
        {
            // Faces turned from the sun get no sunlight to shadow: their nine shadow-map reads are skipped.
            float ndl = max(dot(n, -lightDir), 0.0);
            return albedo * (ambient + lightColour * (ndl > 0.0 ? ndl * shadowFactor() : 0.0));
        }
        """;

    /// <summary>
    /// The lit programs' fragment stage, after <see cref="Lighting"/>: the texture (with TEXTURES; else the white
    /// fallback's one), the material's and the vertex colour, lit and fogged. With UNLIT_MARK the vertices whose raw
    /// texture co-ordinate is below -2 across (<see cref="UnlitMarkU"/>) are drawn as the unlit program draws a
    /// material without a texture: the material's and the vertex colour alone, with no light, shadow or fog. So a
    /// model's lit parts and its glowing ones (a car's lamps) are one mesh and one draw.
    /// </summary>
    public const string LitSurface = """
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColour;
        #ifdef UNLIT_MARK
        in vec2 fragRawUv;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURES
            vec4 albedo = texture(texture0, fragUv) * colDiffuse * fragColour;
        #else
            vec4 albedo = colDiffuse * fragColour;
        #endif
            finalColor = vec4(applyFog(shade(albedo.rgb, normalize(fragNormal)), fragPos), albedo.a);
        #ifdef UNLIT_MARK
            if (fragRawUv.x < -2.0) finalColor = colDiffuse * fragColour;
        #endif
        }
        """;

    /// <summary>The raw texture co-ordinate across that marks a vertex drawn unlit by a <see cref="LitSurface"/> program built with UNLIT_MARK.</summary>
    public const float UnlitMarkU = -4f;

    /// <summary>
    /// Reflection lookups, after <see cref="Lighting"/>: reflectedLight(normal, view direction) reads
    /// the cube map "cubeMap" by direction, or with CUBE undefined the upward sphere capture
    /// "sphereMap". Declares reflectStrength, metallic, smoothness and skyColour (the last fed by
    /// the renderer each view).
    /// </summary>
    public const string Reflection = """
        uniform samplerCube cubeMap;
        uniform sampler2D sphereMap;
        uniform float reflectStrength;
        uniform float metallic;
        uniform float smoothness;
        uniform vec3 skyColour;
        vec3 sphereLookup(vec3 r)
        {
            // The sphere capture looks straight up with a 150 degree view, its picture's up towards −z.
            vec2 p = vec2(r.x, -r.z) / max(r.y, 0.05) / 3.7320508;
            return texture(sphereMap, clamp(0.5 + 0.5 * p, 0.0, 1.0)).rgb;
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
}
