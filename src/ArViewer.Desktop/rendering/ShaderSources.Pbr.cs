/*
 * Assembles the GLSL texts for lit glTF surfaces, unlit ones and the sky as compile-time strings,
 * joined from shared pieces. GLSL needs a name declared before its use, so the pieces run in
 * dependency order: colour and shadow functions, then inputs, uniforms and BRDF helpers, then the
 * coat and sheen functions that call those helpers, and main last. In the lit programs main reads
 * the maps, sums the lights into separate base, coat and sheen totals, adds the environment, lays
 * the layers over the result and hands linear colour to toScreen. The unlit and sky programs reuse
 * only the colour piece, so a change there shows in every fragment program here. Uniform names are
 * looked up as text, so renaming one must be matched wherever it is set.
 */
namespace ArViewer.Desktop;

// The physically based glTF shaders: the metallic-roughness BRDF of glTF 2.0 (Lambert, GGX,
// height-correlated Smith, Schlick) for punctual lights and for the environment (split sum with a
// multiple-scattering top-up, so a white furnace stays white at every roughness), all in linear
// light; then exposure, a tone curve and the sRGB encoding. Textures are RGBA8: base colour and
// emission are decoded from sRGB here, the other maps are linear.
internal static partial class ShaderSources
{
    /// <summary>
    /// Each sRGB curve works out both of its branches and lets step choose per channel; 0.5 decodes
    /// to about 0.214. The clamp in encodeSrgb keeps pow away from negative bases and also clips
    /// whatever exposure or a tone curve leaves above 1, which is all that limits the colour when
    /// toneMapping is neither 0 nor 1. toneNeutral only subtracts its offset below the shoulder, so
    /// grey 0.5 becomes 0.46, while grey 1.0 has peak 0.96 and is compressed to about 0.869.
    /// equirect puts -z at the picture's centre, +x at (0.75, 0.5) and straight up at v = 0; its
    /// clamp keeps acos defined when rounding pushes d.y past 1.
    /// </summary>
    private const string ColourFunctions = """
        vec3 decodeSrgb(vec3 c)
        {
            return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(vec3(0.04045), c));
        }
        vec3 encodeSrgb(vec3 c)
        {
            c = clamp(c, 0.0, 1.0);
            return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(vec3(0.0031308), c));
        }
        // Khronos PBR Neutral.
        vec3 toneNeutral(vec3 color)
        {
            const float start = 0.8 - 0.04;
            const float desaturation = 0.15;
            float x = min(color.r, min(color.g, color.b));
            float offset = x < 0.08 ? x - 6.25 * x * x : 0.04;
            color -= offset;
            float peak = max(color.r, max(color.g, color.b));
            if (peak < start) return color;
            const float d = 1.0 - start;
            float newPeak = 1.0 - d * d / (peak + d - start);
            color *= newPeak / peak;
            float g = 1.0 - 1.0 / (desaturation * (peak - newPeak) + 1.0);
            return mix(color, vec3(newPeak), g);
        }
        // ACES (Stephen Hill's fit of the RRT and ODT, with its usual exposure boost).
        vec3 toneAces(vec3 color)
        {
            const mat3 inputMat = mat3(0.59719, 0.07600, 0.02840, 0.35458, 0.90834, 0.13383, 0.04823, 0.01566, 0.83777);
            const mat3 outputMat = mat3(1.60475, -0.10208, -0.00327, -0.53108, 1.10813, -0.07276, -0.07367, -0.00605, 1.07602);
            color = inputMat * (color / 0.6);
            vec3 a = color * (color + 0.0245786) - 0.000090537;
            vec3 b = color * (0.983729 * color + 0.4329510) + 0.238081;
            return clamp(outputMat * (a / b), 0.0, 1.0);
        }
        uniform float exposure;
        uniform int toneMapping;
        vec3 toScreen(vec3 linear)
        {
            vec3 c = linear * exposure;
            if (toneMapping == 0) c = toneNeutral(c);
            else if (toneMapping == 1) c = toneAces(c);
            return encodeSrgb(c);
        }
        vec2 equirect(vec3 d)
        {
            return vec2(0.5 + atan(d.x, -d.z) * 0.15915494, acos(clamp(d.y, -1.0, 1.0)) * 0.31830989);
        }
        """;

    /// <summary>
    /// Raw strings end without a line break, so each piece carries on the last line of the one
    /// before it. That works while no piece ends in a // comment, which would swallow the next
    /// piece's first line, and none starts with a # directive, which must stand first on its line;
    /// hence the explicit \n after the version and the define. MAX_LIGHTS sizes the light arrays,
    /// and main's loop runs to lightCount unchecked, so lightCount must stay within 0 to 8. PbrMain
    /// calls addLayers and layerOver in both lit programs, so a changed signature has to change in
    /// Layers and NoLayers alike.
    /// </summary>
    public const string Pbr = "#version 330\n#define MAX_LIGHTS 8\n" + ColourFunctions + ShadowFunctions + PbrHead + Layers + PbrMain;

    /// <summary>The physically based program for materials without a clear coat or a sheen.</summary>
    public const string PbrWithoutLayers = "#version 330\n#define MAX_LIGHTS 8\n" + ColourFunctions + ShadowFunctions + PbrHead + NoLayers + PbrMain;

    // Per channel of a glTF material (base, emissive, normal, occlusion, metallic-roughness): its
    // coordinate set and two rows of its transform; after the coordinates are declared.
    private const string GltfChannelUv = """
        uniform int uvSet[5];
        uniform vec3 uvRow[10];
        vec2 channelUv(int k)
        {
            vec3 p = vec3(uvSet[k] == 1 ? fragTexCoord2 : fragTexCoord, 1.0);
            return vec2(dot(uvRow[2 * k], p), dot(uvRow[2 * k + 1], p));
        }
        """;

    /// <summary>
    /// mapNormal builds its tangent frame from screen derivatives, so meshes need no tangents;
    /// where the coordinates do not vary it returns n rather than dividing by zero. It negates b,
    /// so green tilts the normal towards smaller v. irradiance returns a value already divided by
    /// pi, which is why main multiplies it by the diffuse colour directly. In splitSum, F0 = F90 =
    /// 1 with ab summing to 0.8 gives 0.8 single and 0.2 multiple scattering, together exactly 1;
    /// multipleScattering gives a light the matching factor 1.25. visibility already holds the 1 /
    /// (4 nl nv) of the specular formula (0.25 when both are 1), so callers must not divide again.
    /// </summary>
    private const string PbrHead = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec3 fragNormal;
        in vec4 fragColor;
        """ + GltfChannelUv + """
        uniform sampler2D texture0;
        uniform sampler2D metallicRoughnessMap;
        uniform sampler2D normalMap;
        uniform sampler2D occlusionMap;
        uniform sampler2D emissiveMap;
        uniform sampler2D environmentMap;
        uniform sampler2D brdfLut;
        uniform vec4 baseColorFactor;
        uniform vec3 emissiveFactor;
        uniform float metallicFactor;
        uniform float roughnessFactor;
        uniform vec3 dielectricF0;
        uniform float dielectricF90;
        uniform int hasNormalMap;
        uniform float normalScale;
        uniform float occlusionStrength;
        uniform int mirrored;
        uniform int alphaMode;
        uniform float alphaCutoff;
        // KHR_materials_transmission, drawn see-through with premultiplied alpha (0 for blended materials).
        uniform float transmission;
        // Which maps the material has: on software GL every skipped look-up counts.
        uniform int hasBaseMap;
        uniform int hasMetallicRoughnessMap;
        uniform int hasEmission;
        uniform int lightCount;
        uniform int lightType[MAX_LIGHTS];
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform float lightCosInner[MAX_LIGHTS];
        uniform float lightCosOuter[MAX_LIGHTS];
        uniform vec3 viewPos;
        // An orthographic camera looks along one direction everywhere.
        uniform int orthographic;
        uniform vec3 viewForward;
        uniform vec3 shCoefficients[9];
        // The picture's sun, apart from the harmonics (zero when it has none).
        uniform vec3 sunDirection;
        uniform vec3 sunIrradiance;
        uniform float environmentIntensity;
        uniform float environmentLevels;
        out vec4 finalColor;
        const float PI = 3.14159265;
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
        vec3 irradiance(vec3 n)
        {
            vec3 e = shCoefficients[0] * 0.282095
                + shCoefficients[1] * (0.488603 * n.y) + shCoefficients[2] * (0.488603 * n.z) + shCoefficients[3] * (0.488603 * n.x)
                + shCoefficients[4] * (1.092548 * n.x * n.y) + shCoefficients[5] * (1.092548 * n.y * n.z)
                + shCoefficients[6] * (0.315392 * (3.0 * n.z * n.z - 1.0)) + shCoefficients[7] * (1.092548 * n.x * n.z)
                + shCoefficients[8] * (0.546274 * (n.x * n.x - n.y * n.y));
            return max(e, vec3(0.0)) + sunIrradiance * (max(dot(n, sunDirection), 0.0) / PI);
        }
        // glTF's material is mix(dielectric, metal, metallic): each with its own Fresnel, the
        // dielectric's diffuse under its own reflection only (a mixed F0 would darken half metals).
        vec3 schlick(vec3 f0, vec3 f90, float vh)
        {
            float m = 1.0 - vh, m2 = m * m;
            return f0 + (f90 - f0) * (m2 * m2 * m);
        }
        // The split sum's single-scattering share and its multiple-scattering top-up for one Fresnel.
        void splitSum(vec3 f0, vec3 f90, vec2 ab, out vec3 fssEss, out vec3 fmsEms)
        {
            fssEss = f0 * ab.x + f90 * ab.y;
            float ems = 1.0 - (ab.x + ab.y);
            vec3 fAvg = f0 + (f90 - f0) / 21.0;
            fmsEms = ems * fssEss * fAvg / (1.0 - ems * fAvg);
        }
        // A light's single-scattering lobe loses what bounces between the microfacets (most at high
        // roughness); scaling it by 1 + F0 (1 / E − 1) gives that back, as the environment's top-up does.
        vec3 multipleScattering(vec3 f0, vec2 ab)
        {
            return 1.0 + f0 * (1.0 / max(ab.x + ab.y, 0.05) - 1.0);
        }
        float visibility(float nl, float nv, float a2)
        {
            float gv = nl * sqrt(nv * nv * (1.0 - a2) + a2);
            float gl = nv * sqrt(nl * nl * (1.0 - a2) + a2);
            return 0.5 / max(gv + gl, 1e-6);
        }
        """;

    /// <summary>
    /// surfaceNormal is kept after the back-face flip but before the normal map, so the coat stays
    /// smooth. addLayers therefore runs before the nl test, since a light behind the mapped normal
    /// can still reach the coat. A point light 2 away with range 4 has q = 0.25 and w = 0.9375, so
    /// att is about 0.22; lights other than type 0 need a non-zero range. The floor on a2 keeps D
    /// finite at roughness 0. diffuseShare must be taken before fssEss and fmsEms are mixed with
    /// the metal's, as it is the dielectric's remainder alone. Occlusion dims the environment only,
    /// and emission is added before layerOver, so coat and sheen dim it too.
    /// </summary>
    private const string PbrMain = """
        void main()
        {
            vec4 base = baseColorFactor * fragColor;
            if (hasBaseMap == 1)
            {
                vec4 texel = texture(texture0, channelUv(0));
                base *= vec4(decodeSrgb(texel.rgb), texel.a);
            }
            if (alphaMode == 1 && base.a < alphaCutoff) discard;
            vec4 mr = hasMetallicRoughnessMap == 1 ? texture(metallicRoughnessMap, channelUv(4)) : vec4(1.0);
            float metallic = clamp(metallicFactor * mr.b, 0.0, 1.0);
            float roughness = clamp(roughnessFactor * mr.g, 0.0, 1.0);
            float alpha = roughness * roughness;
            float a2 = max(alpha * alpha, 1e-7);
            vec3 n = normalize(fragNormal);
            bool front = mirrored == 1 ? !gl_FrontFacing : gl_FrontFacing;
            if (!front) n = -n;
            vec3 surfaceNormal = n;
            if (hasNormalMap == 1) n = mapNormal(n, channelUv(2));
            vec3 v = orthographic == 1 ? -viewForward : normalize(viewPos - fragPosition);
            float nv = clamp(dot(n, v), 1e-4, 1.0);
            // The transmitted share of the dielectric's diffuse light is what lies behind it.
            float transmitted = transmission * (1.0 - metallic);
            vec3 cdiff = base.rgb * (1.0 - metallic) * (1.0 - transmitted);
            vec3 color = vec3(0.0), coatLight = vec3(0.0), sheenLight = vec3(0.0);
            vec2 ab = texture(brdfLut, vec2(nv, roughness)).rg;
            vec3 lightTopUp = multipleScattering(mix(dielectricF0, base.rgb, metallic), ab);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                float att = 1.0;
                if (lightType[i] == 0) l = -normalize(lightDir[i]);
                else
                {
                    vec3 toLight = lightPos[i] - fragPosition;
                    float d2 = max(dot(toLight, toLight), 1e-8);
                    l = toLight * inversesqrt(d2);
                    float q = d2 / (lightRange[i] * lightRange[i]);
                    float w = clamp(1.0 - q * q, 0.0, 1.0);
                    att = w * w / d2;
                    if (lightType[i] == 2)
                    {
                        float t = clamp((dot(-l, normalize(lightDir[i])) - lightCosOuter[i]) / max(lightCosInner[i] - lightCosOuter[i], 1e-4), 0.0, 1.0);
                        att *= t * t;
                    }
                }
                float nl = dot(n, l);
                // The key light's shadow falls on the coat and sheen as on the base.
                att *= lightShadow(i, fragPosition, max(nl, 0.0));
                addLayers(surfaceNormal, n, v, l, lightColor[i] * att, coatLight, sheenLight);
                if (nl <= 0.0 || att <= 0.0) continue;
                vec3 h = normalize(l + v);
                float nh = clamp(dot(n, h), 0.0, 1.0), vh = clamp(dot(v, h), 0.0, 1.0);
                vec3 Fd = schlick(dielectricF0, vec3(dielectricF90), vh);
                vec3 F = mix(Fd, schlick(base.rgb, vec3(1.0), vh), metallic);
                float dd = nh * nh * (a2 - 1.0) + 1.0;
                float D = a2 / (PI * dd * dd);
                color += ((1.0 - Fd) * cdiff / PI + F * D * visibility(nl, nv, a2) * lightTopUp) * lightColor[i] * (nl * att);
            }
            float ao = occlusionStrength > 0.0 ? 1.0 + occlusionStrength * (texture(occlusionMap, channelUv(3)).r - 1.0) : 1.0;
            vec3 e = irradiance(n) * environmentIntensity;
            vec3 r = reflect(-v, n);
            vec3 prefiltered = textureLod(environmentMap, equirect(r), roughness * environmentLevels).rgb * environmentIntensity;
            vec3 fssEss, fmsEms, metalSs, metalMs;
            splitSum(dielectricF0, vec3(dielectricF90), ab, fssEss, fmsEms);
            splitSum(base.rgb, vec3(1.0), ab, metalSs, metalMs);
            vec3 diffuseShare = 1.0 - fssEss - fmsEms;
            fssEss = mix(fssEss, metalSs, metallic);
            fmsEms = mix(fmsEms, metalMs, metallic);
            color += (fssEss * prefiltered + fmsEms * e + cdiff * diffuseShare * e) * ao;
            if (hasEmission == 1) color += emissiveFactor * decodeSrgb(texture(emissiveMap, channelUv(1)).rgb);
            color = layerOver(color, surfaceNormal, n, v, e, coatLight, sheenLight);
            // Behind a transmissive surface shows what its reflection leaves through.
            float through = transmitted * (1.0 - max(fssEss.r, max(fssEss.g, fssEss.b)));
            finalColor = vec4(toScreen(color), alphaMode == 2 ? base.a : 1.0 - through);
        }
        """;

    // KHR_materials_unlit: the linear base colour as it is, encoded for the screen; no exposure or tone curve.
    public const string GltfUnlit = "#version 330\n" + ColourFunctions + """
        in vec2 fragTexCoord;
        in vec2 fragTexCoord2;
        in vec4 fragColor;
        """ + GltfChannelUv + """
        uniform sampler2D texture0;
        uniform vec4 baseColorFactor;
        uniform int alphaMode;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, channelUv(0));
            vec4 base = vec4(decodeSrgb(texel.rgb), texel.a) * baseColorFactor * fragColor;
            if (alphaMode == 1 && base.a < alphaCutoff) discard;
            finalColor = vec4(encodeSrgb(base.rgb), alphaMode == 2 ? base.a : 1.0);
        }
        """;

    /// <summary>
    /// Passes no varyings on, so it suits a fragment shader that works from gl_FragCoord alone, as
    /// Sky does. Sky takes two depths on the pixel's line through the scene, divides each by its
    /// own w and subtracts; the difference is the view direction under a perspective or an
    /// orthographic matrix, and any two distinct depths would serve. viewport must be in the same
    /// pixels as gl_FragCoord: with 800 by 600, (400, 300) gives ndc (0, 0). The look-up names
    /// level 0 because u jumps from 1 to 0 behind the viewer's -z, and automatic level selection
    /// would read that jump as a huge step and draw a blurred seam.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // The environment behind everything: each pixel's view ray, read off the picture.
    public const string Sky = "#version 330\n" + ColourFunctions + """
        uniform sampler2D texture0;
        uniform mat4 inverseViewProjection;
        uniform vec2 viewport;
        uniform float environmentIntensity;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / viewport * 2.0 - 1.0;
            vec4 near = inverseViewProjection * vec4(ndc, 0.0, 1.0);
            vec4 far = inverseViewProjection * vec4(ndc, 1.0, 1.0);
            vec3 d = normalize(far.xyz / far.w - near.xyz / near.w);
            finalColor = vec4(toScreen(textureLod(texture0, equirect(d), 0.0).rgb * environmentIntensity), 1.0);
        }
        """;
}
