/*
 * Holds the two GLSL stages that SurfaceShader compiles into one program. The vertex stage passes
 * position, normal, tangent and bitangent in the model's placed space, where the fragment stage
 * does its lighting. Attribute, matrix and texture0/texture2 names are those raylib binds by
 * itself; the other uniforms are looked up by SurfaceShader, so a rename must be made in both
 * places.
 */
namespace Bookglass.Render.Gpu;

/// <summary>The GLSL of the one surface program: lit or unlit, main texture, emission, normal map, alpha cut-off.</summary>
internal static class SurfaceShaderSource
{
    /// <summary>
    /// Normals go through matNormal so that they stay perpendicular under uneven scaling, while
    /// tangents follow the surface and use matModel. The w of the tangent is the sign computed in
    /// MeshCache, which flips the bitangent where UVs are mirrored.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec3 fragTangent;
        out vec3 fragBitangent;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTangent = normalize(vec3(matModel * vec4(vertexTangent.xyz, 0.0)));
            fragBitangent = cross(fragNormal, fragTangent) * vertexTangent.w;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The alpha test comes first, so discarded pixels skip the lighting. The normal's z is rebuilt
    /// from x and y, with max guarding the square root when rounding makes them too long. A surface
    /// facing the light gets 0.35 + 0.65 = 1 times its albedo, one turned away 0.35. Glossiness
    /// sets both the highlight's sharpness and strength: 0.5 gives exponent 130 at half strength, 0
    /// gives none. Emission is added after lighting, so it also shows on unlit surfaces, and alpha
    /// passes through for blending.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec3 fragTangent;
        in vec3 fragBitangent;
        uniform sampler2D texture0;
        uniform sampler2D texture2;
        uniform sampler2D emissionMap;
        uniform vec4 surfaceColor;
        uniform vec4 emissionColor;
        uniform vec4 specularColor;
        uniform float glossiness;
        uniform float alphaCutoff;
        uniform int lit;
        uniform int useNormalMap;
        uniform int useEmissionMap;
        uniform int mirrored;
        uniform vec3 viewPosition;
        uniform vec3 lightDirection;
        out vec4 finalColor;
        const float ambient = 0.35;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * surfaceColor;
            if (albedo.a < alphaCutoff)
            {
                discard;
            }

            vec3 color = albedo.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                if (useNormalMap == 1)
                {
                    // normal maps hold x in alpha and y in green
                    vec4 stored = texture(texture2, fragTexCoord);
                    vec2 xy = vec2(stored.a, stored.g) * 2.0 - 1.0;
                    vec3 local = vec3(xy, sqrt(max(0.0, 1.0 - dot(xy, xy))));
                    n = normalize(mat3(normalize(fragTangent), normalize(fragBitangent), n) * local);
                }

                // the engine's fronts wind clockwise on screen, which GL reports as back facing,
                // unless a mirroring placement turned them round
                if (gl_FrontFacing != (mirrored == 1))
                {
                    n = -n;
                }

                float diffuse = max(dot(n, lightDirection), 0.0);
                vec3 toViewer = normalize(viewPosition - fragPosition);
                vec3 halfway = normalize(lightDirection + toViewer);
                float shine = pow(max(dot(n, halfway), 0.0), mix(4.0, 256.0, glossiness)) * glossiness;
                color = albedo.rgb * (ambient + diffuse * (1.0 - ambient)) + specularColor.rgb * shine;
            }

            vec3 emission = emissionColor.rgb;
            if (useEmissionMap == 1)
            {
                emission *= texture(emissionMap, fragTexCoord).rgb;
            }

            finalColor = vec4(color + emission, albedo.a);
        }
        """;
}
