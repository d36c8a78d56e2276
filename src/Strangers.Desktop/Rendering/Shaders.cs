namespace Strangers.Desktop.Rendering;

/// <summary>The GLSL 330 programs of the scene: lit shapes (one drawn at a time and instanced) and blob shadows.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragTint;
        void main()
        {
            fragTint = vec3(1.0);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Raylib passes each instance's model matrix as the attribute "instanceTransform"; mvp is then
    /// view × projection. An affine matrix's bottom row is (0, 0, 0, 1): the batches keep up to three
    /// colours of the instance in its first three places, each packed as the integer
    /// r·65536 + g·256 + b of its bytes (exact in a float), and the shader restores the row. A
    /// vertex takes the colour its texture coordinate u names (0, 1 or 2: the slot of a compound's
    /// part; 0 on the unit shapes).
    /// </summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec3 fragTint;
        vec3 unpackColour(float v)
        {
            float r = floor(v / 65536.0);
            float g = floor((v - r * 65536.0) / 256.0);
            float b = v - r * 65536.0 - g * 256.0;
            return vec3(r, g, b) / 255.0;
        }
        void main()
        {
            mat4 model = instanceTransform;
            float slot = vertexTexCoord.x;
            fragTint = unpackColour(slot < 0.5 ? model[0][3] : (slot < 1.5 ? model[1][3] : model[2][3]));
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            // The unit shapes are placed by scale, then rotation, then translation: dividing the
            // normal by each axis's squared scale before turning it gives the inverse transpose cheaply.
            mat3 m = mat3(model);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            gl_Position = mvp * vec4(fragPosition, 1.0);
        }
        """;

    // What the lit fragments share: the interpolated inputs, the scene's light and fog, and the
    // shading of a base colour by them (a sun with a soft wrap, a sky-tinted ambient, fog by distance).
    private const string LitInputs = """
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec3 fragTint;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec4 fogColor;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        """;

    private const string Shade = """
        vec3 shade(vec3 base)
        {
            vec3 n = normalize(fragNormal);
            vec3 toSun = normalize(-sunDirection);
            float direct = max(dot(n, toSun), 0.0);
            float wrap = dot(n, toSun) * 0.5 + 0.5;
            float up = n.y * 0.5 + 0.5;
            vec3 ambient = ambientColor * mix(0.7, 1.0, up) + skyColor * 0.08 * up;
            vec3 light = ambient + sunColor * (direct * 0.55 + wrap * wrap * 0.12);
            vec3 c = base * fragTint * light;
            float d = length(fragPosition - viewPosition);
            float fog = clamp(fogColor.a * (1.0 - exp(-d / 60.0)), 0.0, 1.0);
            return mix(c, fogColor.rgb, fog);
        }
        """;

    /// <summary>
    /// Half-Lambert sunlight plus a sky/ground ambient, and distance fog whose strength is the
    /// fog colour's alpha (full strength reaches about 63 % at 60 units).
    /// </summary>
    public const string LitFragment = $$"""
        #version 330
        {{LitInputs}}
        {{Shade}}
        void main()
        {
            finalColor = vec4(shade(colDiffuse.rgb), colDiffuse.a);
        }
        """;

    /// <summary>
    /// The lit fragment with a world-space checkerboard over x–z: the two colours are mixed by a
    /// box-filtered checker, so the squares' edges stay smooth at any distance.
    /// </summary>
    public const string CheckerFragment = $$"""
        #version 330
        {{LitInputs}}
        uniform vec4 checkerColor;
        uniform float checkerSize;
        {{Shade}}
        void main()
        {
            vec2 p = fragPosition.xz / max(checkerSize, 0.001);
            vec2 w = fwidth(p) + 0.001;
            vec2 i = 2.0 * (abs(fract((p - 0.5 * w) * 0.5) - 0.5) - abs(fract((p + 0.5 * w) * 0.5) - 0.5)) / w;
            float odd = 0.5 - 0.5 * i.x * i.y;
            finalColor = vec4(shade(mix(colDiffuse.rgb, checkerColor.rgb, odd * checkerColor.a)), colDiffuse.a);
        }
        """;

    /// <summary>A dark disc that fades softly towards its rim; the colour's alpha times the instance's strength is the shadow's strength.</summary>
    public const string ShadowFragment = """
        #version 330
        in float rim;
        in float strength;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float a = colDiffuse.a * strength * (1.0 - smoothstep(0.35, 1.0, rim));
            finalColor = vec4(colDiffuse.rgb, a);
        }
        """;

    /// <summary>The shadow drawn one at a time: its strength is the colour's alpha alone.</summary>
    public const string ShadowSingleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out float rim;
        out float strength;
        void main()
        {
            rim = vertexTexCoord.x;
            strength = 1.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Shadows instanced: each instance's strength rides in its matrix's bottom row (as the lit shapes' colour does).</summary>
    public const string ShadowInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out float rim;
        out float strength;
        void main()
        {
            mat4 model = instanceTransform;
            strength = model[0][3];
            model[0][3] = 0.0;
            rim = vertexTexCoord.x;
            gl_Position = mvp * (model * vec4(vertexPosition, 1.0));
        }
        """;
}
