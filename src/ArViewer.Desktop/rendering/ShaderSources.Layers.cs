namespace ArViewer.Desktop;

// The layers over a glTF material: a clear coat (KHR_materials_clearcoat: a GGX reflection of F0 4 %
// on the surface's own normal, the material under it dimmed by the coat's Fresnel) and a sheen
// (KHR_materials_sheen: the Charlie distribution with Ashikhmin's visibility, the material under it
// dimmed by the sheen's directional albedo, from a small table over n·v and roughness). The
// environment's share of the sheen comes from the irradiance, as the lobe is wide.
internal static partial class ShaderSources
{
    private const string Layers = """
        uniform float clearcoat;
        uniform float clearcoatRoughness;
        uniform vec3 sheenColor;
        uniform float sheenRoughness;
        // The sheen's directional albedo: rows roughness 0.07, 0.2 … 1, columns n·v 0.03, 0.2 … 1.
        const float sheenTable[36] = float[36](
            1.000, 0.098, 0.001, 0.000, 0.000, 0.000,
            1.000, 0.478, 0.123, 0.024, 0.002, 0.000,
            0.928, 0.508, 0.271, 0.135, 0.055, 0.011,
            0.722, 0.470, 0.311, 0.202, 0.120, 0.056,
            0.625, 0.441, 0.322, 0.235, 0.165, 0.105,
            0.572, 0.422, 0.325, 0.254, 0.194, 0.141);
        float sheenAlbedo(float nv, float roughness)
        {
            float x = clamp(nv, 0.0, 1.0) * 5.0, y = clamp(roughness, 0.0, 1.0) * 5.0;
            int i = min(int(x), 4), j = min(int(y), 4);
            float fx = x - float(i), fy = y - float(j);
            float a = mix(sheenTable[j * 6 + i], sheenTable[j * 6 + i + 1], fx);
            float b = mix(sheenTable[(j + 1) * 6 + i], sheenTable[(j + 1) * 6 + i + 1], fx);
            return mix(a, b, fy);
        }
        // One light's share of the coat (its Fresnel included) and of the sheen.
        void addLayers(vec3 coatNormal, vec3 n, vec3 v, vec3 l, vec3 radiance, inout vec3 coatLight, inout vec3 sheenLight)
        {
            vec3 h = normalize(l + v);
            if (clearcoat > 0.0)
            {
                float ncl = dot(coatNormal, l);
                if (ncl > 0.0)
                {
                    float ncv = clamp(dot(coatNormal, v), 1e-4, 1.0), nch = clamp(dot(coatNormal, h), 0.0, 1.0);
                    float alpha = clearcoatRoughness * clearcoatRoughness, a2 = max(alpha * alpha, 1e-7);
                    float dd = nch * nch * (a2 - 1.0) + 1.0;
                    float fc = schlick(vec3(0.04), vec3(1.0), clamp(dot(v, h), 0.0, 1.0)).x;
                    coatLight += fc * a2 / (PI * dd * dd) * visibility(ncl, ncv, a2) * ncl * radiance;
                }
            }
            if (max(sheenColor.r, max(sheenColor.g, sheenColor.b)) > 0.0)
            {
                float nl = dot(n, l);
                if (nl > 0.0)
                {
                    float nv = clamp(dot(n, v), 1e-4, 1.0), nh = clamp(dot(n, h), 0.0, 1.0);
                    float alpha = max(sheenRoughness * sheenRoughness, 1e-3);
                    float d = (2.0 + 1.0 / alpha) * pow(max(1.0 - nh * nh, 0.0), 0.5 / alpha) / (2.0 * PI);
                    sheenLight += d / (4.0 * (nl + nv - nl * nv)) * nl * radiance;
                }
            }
        }
        // The material under its sheen and its coat, with the environment's share of both.
        vec3 layerOver(vec3 color, vec3 coatNormal, vec3 n, vec3 v, vec3 irradianceAtN, vec3 coatLight, vec3 sheenLight)
        {
            float sheenPeak = max(sheenColor.r, max(sheenColor.g, sheenColor.b));
            if (sheenPeak > 0.0)
            {
                float albedo = sheenAlbedo(clamp(dot(n, v), 0.0, 1.0), sheenRoughness);
                color = color * (1.0 - sheenPeak * albedo) + sheenColor * (sheenLight + albedo * irradianceAtN);
            }
            if (clearcoat > 0.0)
            {
                float ncv = clamp(dot(coatNormal, v), 1e-4, 1.0);
                vec2 ab = texture(brdfLut, vec2(ncv, clearcoatRoughness)).rg;
                vec3 r = reflect(-v, coatNormal);
                vec3 coatEnvironment = textureLod(environmentMap, equirect(r), clearcoatRoughness * environmentLevels).rgb * environmentIntensity * (0.04 * ab.x + ab.y);
                float fc = schlick(vec3(0.04), vec3(1.0), ncv).x;
                color = color * (1.0 - clearcoat * fc) + clearcoat * (coatEnvironment + coatLight);
            }
            return color;
        }
        """;

    // The same entry points for a material with neither layer: a CPU rasteriser runs a branch's
    // code even when its test is a uniform, so such materials draw with a program without them.
    private const string NoLayers = """
        void addLayers(vec3 coatNormal, vec3 n, vec3 v, vec3 l, vec3 radiance, inout vec3 coatLight, inout vec3 sheenLight) { }
        vec3 layerOver(vec3 color, vec3 coatNormal, vec3 n, vec3 v, vec3 irradianceAtN, vec3 coatLight, vec3 sheenLight) { return color; }
        """;
}
