namespace MyApp.Platform.Graphics;

/// <summary>
/// The scene shader (GLSL 330): key light with a soft wrap, sky/ground ambient, a thin rim, optional toon ramp.
/// Unlit and untextured materials get variants of their own (UNLIT, TEXTURED undefined) rather than a branch on a
/// uniform: software GL runs both sides of a branch for every pixel, so the backdrop would pay for the lighting.
/// </summary>
internal static class GlShaders
{
    /// <summary>The most bones the GPU skinning path takes; larger skeletons are skinned on the CPU.</summary>
    public const int MaxGpuBones = 128;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        #ifdef GPU_SKINNING
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 skinMatrices[MAX_BONES];
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;

        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
        #ifdef GPU_SKINNING
            mat4 skin = skinMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                      + skinMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                      + skinMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                      + skinMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
            position = skin * position;
            normal = normalize(mat3(skin) * normal);
        #endif
            fragPosition = vec3(matModel * position);
            fragNormal = mat3(matNormal) * normal;
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * position;
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform int toon;
        uniform vec3 viewPos;
        uniform vec3 keyDirection;
        uniform vec3 keyColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 rimColor;
        uniform float rimPower;
        out vec4 finalColor;

        void main()
        {
        #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * baseColor;
        #else
            vec4 albedo = baseColor;
        #endif
        #ifdef UNLIT
            finalColor = albedo;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            float ndl = dot(n, -keyDirection);
            // Wrapped diffuse keeps the shaded side from going flat black.
            float diffuse = clamp((ndl + 0.25) / 1.25, 0.0, 1.0);
            if (toon == 1) diffuse = mix(0.35, 1.0, smoothstep(0.3, 0.4, diffuse));
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 toEye = normalize(viewPos - fragPosition);
            float rim = pow(1.0 - clamp(dot(n, toEye), 0.0, 1.0), rimPower);
            vec3 color = albedo.rgb * (ambient + keyColor * diffuse) + rimColor * rim;
            finalColor = vec4(color, albedo.a);
        #endif
        }
        """;
}
