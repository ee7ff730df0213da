namespace ArViewer.Desktop;

// Shadows: the key light's depth map (an orthographic view along the light, fitted to the models
// that cast), looked up with a few taps for a soft edge; the depth pass that fills it; and the
// ground surface that darkens what lies behind it by the key light's shadow and a contact shadow
// (the models seen from under the ground: the nearer a model comes to the ground, the darker).
internal static partial class ShaderSources
{
    /// <summary>The key light's shadow for the lit shaders: lightShadow(i, …) is 1 for every other light (the ground takes shadowSlot 1 when there is a key map).</summary>
    public const string ShadowFunctions = """
        // One more than the index of the light that casts the shadow; 0 (a uniform's first value): none.
        uniform int shadowSlot;
        uniform mat4 shadowMatrix;
        uniform sampler2D shadowMap;
        // One texel of the map, and the depth bias in the map's depth units.
        uniform float shadowTexel;
        uniform float shadowBias;
        // 2: a 2 x 2 grid of taps; 4: 4 x 4.
        uniform int shadowGrid;
        float keyShadow(vec3 position, float slope)
        {
            vec4 p = shadowMatrix * vec4(position, 1.0);
            vec2 uv = p.xy * 0.5 + 0.5;
            if (uv.x <= 0.0 || uv.y <= 0.0 || uv.x >= 1.0 || uv.y >= 1.0 || p.z >= 1.0) return 1.0;
            float depth = p.z - shadowBias * (1.0 + 3.0 * slope);
            float lit = 0.0;
            float first = -0.5 * float(shadowGrid - 1);
            for (int y = 0; y < shadowGrid; y++)
                for (int x = 0; x < shadowGrid; x++)
                    lit += depth <= texture(shadowMap, uv + vec2(first + float(x), first + float(y)) * shadowTexel).r ? 1.0 : 0.0;
            return lit / float(shadowGrid * shadowGrid);
        }
        float lightShadow(int i, vec3 position, float nl)
        {
            return i + 1 == shadowSlot ? keyShadow(position, 1.0 - nl) : 1.0;
        }
        """;

    /// <summary>The depth pass writes depth only.</summary>
    public const string DepthOnly = """
        #version 330
        void main() { }
        """;

    /// <summary>
    /// The ground's shadow is drawn once into a picture of the ground (when its maps change) and
    /// the screen shows that picture: each texel of the quad lands where its texture coordinate says.
    /// </summary>
    public const string GroundBakeVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 matModel;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(vertexTexCoord * 2.0 - 1.0, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The ground under the models: black, as opaque as the shadow there, so it darkens whatever is
    /// behind. groundSize is the surface's half size; it fades out towards the edges.
    /// </summary>
    public const string GroundShadow = "#version 330\n" + ShadowFunctions + """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        uniform sampler2D contactMap;
        uniform mat4 contactMatrix;
        uniform float contactTexel;
        uniform float contactIntensity;
        uniform float contactBlur;
        uniform int contactTaps;
        uniform float keyStrength;
        out vec4 finalColor;
        const vec2 disc[12] = vec2[](vec2(-0.326, -0.406), vec2(-0.840, -0.074), vec2(-0.696, 0.457), vec2(-0.203, 0.621),
            vec2(0.962, -0.195), vec2(0.473, -0.480), vec2(0.519, 0.767), vec2(0.185, -0.893),
            vec2(0.507, 0.064), vec2(0.896, 0.412), vec2(-0.322, -0.933), vec2(-0.792, -0.598));
        float contact(vec2 uv)
        {
            // Depth 1 is nothing above the ground here; 0 a model touching it.
            // Squared, so the parts of a model high above the ground darken it little.
            float d = 1.0 - texture(contactMap, uv).r;
            float sum = d * d;
            for (int i = 0; i < contactTaps; i++)
            {
                d = 1.0 - texture(contactMap, uv + disc[i] * contactBlur).r;
                sum += d * d;
            }
            return sum / float(contactTaps + 1);
        }
        void main()
        {
            vec4 c = contactMatrix * vec4(fragPosition, 1.0);
            float near = contactTaps >= 0 ? contact(c.xy * 0.5 + 0.5) * contactIntensity : 0.0;
            float key = shadowSlot > 0 ? (1.0 - keyShadow(fragPosition, 0.0)) * keyStrength : 0.0;
            vec2 edge = abs(fragTexCoord * 2.0 - 1.0);
            float fade = 1.0 - smoothstep(0.75, 1.0, max(edge.x, edge.y));
            finalColor = vec4(0.0, 0.0, 0.0, (1.0 - (1.0 - near) * (1.0 - key)) * fade);
        }
        """;
}
