namespace MyApp.Platform.Graphics;

/// <summary>
/// The scene shader (GLSL 330): key light with a soft wrap, sky/ground ambient, a thin rim, optional toon ramp.
/// Unlit and untextured materials get variants of their own (UNLIT, TEXTURED undefined) rather than a branch on a
/// uniform: software GL runs both sides of a branch for every pixel, so the backdrop would pay for the lighting.
/// </summary>
internal static class GlShaders
{
    /// <summary>The most bones the GPU skinning path takes; larger skeletons are skinned on the CPU.</summary>
    /// <remarks>
    /// Three vec4 rows a bone: 64 bones and the other uniforms stay inside the 256 vec4 a GL 3.3 vertex shader is
    /// sure to have (an avatar's skeleton has a few dozen).
    /// </remarks>
    public const int MaxGpuBones = 64;

    public const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        #ifdef GPU_SKINNING
        layout(location = 6) in vec4 vertexBoneIds;
        layout(location = 7) in vec4 vertexBoneWeights;
        // Three rows per bone of its mesh-to-world matrix (the fourth is always 0 0 0 1).
        uniform vec4 skinRows[3 * MAX_BONES];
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
            // Weights that do not add up to one are scaled to, and a vertex without any follows the first bone.
            vec4 w = vertexBoneWeights;
            ivec4 b = ivec4(vertexBoneIds) * 3;
            float total = w.x + w.y + w.z + w.w;
            if (total <= 0.0) { w = vec4(1.0, 0.0, 0.0, 0.0); b = ivec4(0); }
            else if (abs(total - 1.0) > 1e-4) w /= total;
            vec4 r0 = skinRows[b.x] * w.x + skinRows[b.y] * w.y + skinRows[b.z] * w.z + skinRows[b.w] * w.w;
            vec4 r1 = skinRows[b.x + 1] * w.x + skinRows[b.y + 1] * w.y + skinRows[b.z + 1] * w.z + skinRows[b.w + 1] * w.w;
            vec4 r2 = skinRows[b.x + 2] * w.x + skinRows[b.y + 2] * w.y + skinRows[b.z + 2] * w.z + skinRows[b.w + 2] * w.w;
            position = vec4(dot(r0, position), dot(r1, position), dot(r2, position), 1.0);
            normal = normalize(vec3(dot(r0.xyz, normal), dot(r1.xyz, normal), dot(r2.xyz, normal)));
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
