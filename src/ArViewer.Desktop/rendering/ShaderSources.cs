/*
 * Supplies GLSL text that is compiled at run time, so a mistake inside a string shows when the
 * shader is loaded, not in the C# build. Vertex poses and places each vertex, then hands on
 * position, normal, colour and two coordinate sets; Standard, Unlit and ChromaKey read those
 * outputs by the same names. Each of the three has an identical copy of channelUv, so a change to
 * one belongs in the others. ShadowMaps also pairs Vertex with a depth-only stage. ChromaKey
 * measures the raw texel before any tint and writes a faded alpha whatever the material's mode, so
 * its fringe shows correctly only with blending on.
 */
using ArViewer.Runtime;

namespace ArViewer.Desktop;

/// <summary>
/// GLSL 330 sources of the three shaders the runtime names. Raylib finds the standard attribute and
/// uniform names itself (vertexPosition…, mvp, matModel, matNormal, colDiffuse, texture0); the rest
/// are set by <see cref="ShaderLibrary"/>. alphaMode: 0 opaque, 1 mask (discard below alphaCutoff), 2 blend.
/// Texture coordinates go through a per-channel set choice and transform (glTF's TEXCOORD_1 and
/// texture transforms); the standard shader adds emission, a normal map and occlusion of the ambient.
/// </summary>
internal static partial class ShaderSources
{
    /// <summary>
    /// The sources are plain strings with nothing inserted from C#, so this number does not reach
    /// the GLSL by itself. Standard repeats it as its MAX_LIGHTS define, which sizes the light
    /// arrays; change both together. The shader loops up to lightCount without clamping it, so the
    /// caller must keep that count between 0 and 8.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>Bones one skinned draw can move (a uniform array of this many matrices).</summary>
    public const int MaxBones = SkinnedMeshRenderer.MaxBones;

    /// <summary>
    /// WithoutDiscard finds this text by exact ordinal match, so it must equal the alpha test line
    /// in Standard and Unlit character for character; even a changed space there makes the method
    /// throw instead of returning a shader that still discards. ChromaKey has a different discard
    /// and is refused the same way. With the line gone, a texel below the cutoff is drawn at full
    /// opacity in mask mode, hence the limit to opaque materials.
    /// </summary>
    private const string Discard = "if (alphaMode == 1 && base.a < alphaCutoff) discard;";

    /// <summary>A fragment source for opaque materials only: the alpha test taken out.</summary>
    public static string WithoutDiscard(string fragment) =>
        fragment.Contains(Discard, StringComparison.Ordinal) ? fragment.Replace(Discard, "", StringComparison.Ordinal)
            : throw new ArgumentException("the shader has no alpha test to take out");

    /// <summary>
    /// Skinning happens first, in object space, so matModel and mvp apply equally to posed and
    /// rigid meshes. Position carries w = 1 and takes up translation; the normal carries w = 0 and
    /// does not. Weights are used as they come and should sum to 1: with 0.75 on a bone at rest and
    /// 0.25 on one moved 4 along x, the vertex moves 1. Bone ids arrive as floats and are cut to
    /// integers that must index the array, whose length 128 is written out here and has to agree
    /// with MaxBones.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[128];
        uniform int skinned;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec2 fragTexCoord2;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 position = vec4(vertexPosition, 1.0);
            vec4 normal = vec4(vertexNormal, 0.0);
            if (skinned == 1)
            {
                // Each bone matrix takes the vertex from the bind pose to the bone's pose, in the object's space.
                mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)]
                          + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
                          + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)]
                          + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
                position = skin * position;
                normal = skin * normal;
            }
            fragPosition = vec3(matModel * position);
            fragTexCoord = vertexTexCoord;
            fragTexCoord2 = vertexTexCoord2;
            fragNormal = normalize(vec3(matNormal * normal));
            fragColor = vertexColor;
            gl_Position = mvp * position;
        }
        """;

    /// <summary>
    /// Channel k takes rows 2k and 2k + 1 of uvRow, so occlusion (3) reads rows 6 and 7. Light type
    /// 0 is directional, 2 a spot, anything else a point light. Falloff is squared and reaches zero
    /// at the range: at distance 5 of 10, k is 0.5 and the light 0.25. Occlusion dims the ambient
    /// alone: strength 0.5 with red 0.2 gives 0.6. Specular and emission are added after the base
    /// colour is multiplied in, so the texture does not tint them. Where the coordinates do not
    /// vary on screen, mapNormal keeps the plain normal, avoiding a division by zero.
    /// </summary>
    public const string Standard = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        // Per channel (base, emissive, normal, occlusion): the coordinate set and two rows of its transform.
        uniform int uvSet[4];
        uniform vec3 uvRow[8];
        vec2 channelUv(int k)
        {
            vec3 p = vec3(uvSet[k] == 1 ? fragTexCoord2 : fragTexCoord, 1.0);
            return vec2(dot(uvRow[2 * k], p), dot(uvRow[2 * k + 1], p));
        }
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D emissiveMap;
        uniform sampler2D normalMap;
        uniform sampler2D occlusionMap;
        uniform vec4 colDiffuse;
        uniform vec3 emissiveFactor;
        uniform int hasNormalMap;
        uniform float normalScale;
        uniform float occlusionStrength;
        uniform int mirrored;
        uniform int alphaMode;
        uniform float alphaCutoff;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform float lightCosInner[MAX_LIGHTS];
        uniform float lightCosOuter[MAX_LIGHTS];
        uniform vec3 ambient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        // A tangent frame from screen-space derivatives, so meshes need no tangents. glTF's v runs
        // down the picture while its normal maps point green up, hence the minus on the bitangent.
        vec3 mapNormal(vec3 n, vec2 uv)
        {
            vec3 dp1 = dFdx(fragPosition), dp2 = dFdy(fragPosition);
            vec2 duv1 = dFdx(uv), duv2 = dFdy(uv);
            vec3 dp2perp = cross(dp2, n), dp1perp = cross(n, dp1);
            vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
            vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
            float m = max(dot(t, t), dot(b, b));
            if (m < 1e-20) return n;
            float inv = inversesqrt(m);
            vec3 tn = texture(normalMap, uv).xyz * 2.0 - 1.0;
            tn.xy *= normalScale;
            return normalize(mat3(t * inv, -b * inv, n) * tn);
        }
        void main()
        {
            vec4 base = texture(texture0, channelUv(0)) * colDiffuse * fragColor;
            if (alphaMode == 1 && base.a < alphaCutoff) discard;
            vec3 n = normalize(fragNormal);
            // A mirrored object's faces wind the other way on screen, while its normals already point out.
            bool front = mirrored == 1 ? !gl_FrontFacing : gl_FrontFacing;
            if (!front) n = -n;
            if (hasNormalMap == 1) n = mapNormal(n, channelUv(2));
            vec3 v = normalize(viewPos - fragPosition);
            // Maps a material does not use are not sampled (a CPU rasteriser pays for every fetch).
            float ao = 1.0;
            if (occlusionStrength != 0.0) ao += occlusionStrength * (texture(occlusionMap, channelUv(3)).r - 1.0);
            vec3 diffuse = ambient * ao;
            vec3 specular = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float att = 1.0;
                if (lightType[i] == 0)
                {
                    l = -normalize(lightDir[i]);
                }
                else
                {
                    vec3 toLight = lightPos[i] - fragPosition;
                    float dist = length(toLight);
                    l = toLight / max(dist, 1e-4);
                    float k = clamp(1.0 - dist / max(lightRange[i], 1e-4), 0.0, 1.0);
                    att = k * k;
                    if (lightType[i] == 2)
                        att *= smoothstep(lightCosOuter[i], lightCosInner[i], dot(-l, normalize(lightDir[i])));
                }
                float ndl = max(dot(n, l), 0.0);
                diffuse += lightColor[i] * ndl * att;
                if (ndl > 0.0)
                {
                    vec3 h = normalize(l + v);
                    specular += lightColor[i] * pow(max(dot(n, h), 0.0), 32.0) * 0.2 * att;
                }
            }
            vec3 emitted = vec3(0.0);
            if (emissiveFactor != vec3(0.0)) emitted = emissiveFactor * texture(emissiveMap, channelUv(1)).rgb;
            finalColor = vec4(base.rgb * diffuse + specular + emitted, alphaMode == 2 ? base.a : 1.0);
        }
        """;

    /// <summary>
    /// Colour is texture times tint times vertex colour, with no normal, light or emission
    /// involved. Only channel 0 is looked up, so just uvSet[0] and the first two uvRow entries
    /// matter, though the arrays keep the size they have in Standard. In mask mode an alpha equal
    /// to the cutoff survives: with 0.5, a texel of 0.5 stays and one of 0.49 goes. Survivors get
    /// alpha 1; only mode 2 passes the computed alpha on.
    /// </summary>
    public const string Unlit = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        // Per channel (base, emissive, normal, occlusion): the coordinate set and two rows of its transform.
        uniform int uvSet[4];
        uniform vec3 uvRow[8];
        vec2 channelUv(int k)
        {
            vec3 p = vec3(uvSet[k] == 1 ? fragTexCoord2 : fragTexCoord, 1.0);
            return vec2(dot(uvRow[2 * k], p), dot(uvRow[2 * k + 1], p));
        }
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int alphaMode;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, channelUv(0)) * colDiffuse * fragColor;
            if (alphaMode == 1 && base.a < alphaCutoff) discard;
            finalColor = vec4(base.rgb, alphaMode == 2 ? base.a : 1.0);
        }
        """;

    // Pixels within keyThreshold of the key colour vanish; a thin band above it fades, which hides the fringe.
    public const string ChromaKey = """
        #version 330
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        // Per channel (base, emissive, normal, occlusion): the coordinate set and two rows of its transform.
        uniform int uvSet[4];
        uniform vec3 uvRow[8];
        vec2 channelUv(int k)
        {
            vec3 p = vec3(uvSet[k] == 1 ? fragTexCoord2 : fragTexCoord, 1.0);
            return vec2(dot(uvRow[2 * k], p), dot(uvRow[2 * k + 1], p));
        }
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 keyColor;
        uniform float keyThreshold;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, channelUv(0));
            float d = distance(texel.rgb, keyColor);
            if (d < keyThreshold) discard;
            vec4 base = texel * colDiffuse * fragColor;
            finalColor = vec4(base.rgb, base.a * smoothstep(keyThreshold, keyThreshold + 0.08, d));
        }
        """;
}
