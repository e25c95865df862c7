namespace Fernmill.Desktop.Rendering;

/// <summary>GLSL 330 sources of the desktop's shaders.</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Scene vertex shader; compiled with INSTANCED (one draw for many transforms) or without, and with VERTEX_LIT
    /// for the fast path: meshes whose normals are their face normals, untextured and opaque, are lit here, once
    /// per vertex, and the fragment shader only writes the colour. On a software rasteriser the fragments are the
    /// cost, so this path is what makes a field of thousands of plants cheap. The normal goes through the
    /// cofactor of the model matrix (the inverse transpose up to scale), signed so a mirrored object keeps its
    /// outward side.
    /// </summary>
    public const string SceneVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec3 fragWorldPos;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        #ifdef VERTEX_LIT
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int shading;   // 0 lit, 1 unlit
        #endif
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;          // mvp is view × projection here
        #else
            mat4 model = matModel;
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0); // model × view × projection
        #endif
            fragWorldPos = world.xyz;
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #ifdef VERTEX_LIT
            vec4 base = colDiffuse * vertexColor;
            if (shading == 1) { fragColor = base; return; }
            vec3 c0 = model[0].xyz, c1 = model[1].xyz, c2 = model[2].xyz;
            vec3 n = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1)) * vertexNormal;
            n = normalize(n) * sign(dot(c0, cross(c1, c2)));
            float diffuse = max(dot(n, -lightDir), 0.0);
            fragColor = vec4(base.rgb * (ambient + lightColor * diffuse), base.a);
        #else
            fragColor = vertexColor;
        #endif
        }
        """;

    /// <summary>The fast path's fragment shader: the colour lit per vertex, nothing else.</summary>
    public const string SceneFragmentVertexLit = """
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// Flat shading: the face normal comes from the screen-space derivatives of the world position, so every
    /// triangle is one tone whatever normals the mesh carries. The world is left-handed, so
    /// cross(dFdy, dFdx) points toward the camera.
    /// </summary>
    public const string SceneFragment = """
        in vec3 fragWorldPos;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float time;
        uniform int shading;   // 0 lit, 1 unlit, 2 water, 3 grass
        uniform vec4 trample;  // grass: the bend point (x, y, z) and its radius
        uniform vec4 grassWind; // grass: wind offset (x, y), visibility ("_IsShow": 0 hidden, 1 still, 2 swaying)
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (shading == 3)
            {
                // Grass stands where the base texture is opaque; mown pixels are transparent and the ground shows.
                vec4 grass = texture(texture0, fragTexCoord);
                if (grass.a < 0.5 || grassWind.z < 0.5) discard;
                // Dark, speckled blades of the picture's colour, so the mown ground shows clearly against them.
                float speckle = fract(sin(dot(floor(fragWorldPos.xz * 120.0), vec2(12.9898, 78.233))) * 43758.5453);
                base = vec4((grass.rgb * 0.85 + colDiffuse.rgb * 0.15) * (0.8 + 0.25 * speckle), 1.0);
                if (grassWind.z > 1.5)
                {
                    float phase = grassWind.x * 300.0;
                    float wave = sin(fragWorldPos.x * 9.0 + fragWorldPos.z * 7.0 + phase) * sin(fragWorldPos.z * 13.0 - phase * 0.7);
                    base.rgb *= 0.93 + 0.09 * wave;
                    float d = distance(fragWorldPos.xz, trample.xz);
                    if (trample.w > 0.0 && d < trample.w) base.rgb *= 0.8 + 0.2 * d / trample.w;
                }
            }
            if (base.a < 0.01) discard;
            if (shading == 1) { finalColor = base; return; }
            vec3 n = normalize(cross(dFdy(fragWorldPos), dFdx(fragWorldPos)));
            if (shading == 2)
            {
                float w = sin(fragWorldPos.x * 0.45 + time * 0.8) * sin(fragWorldPos.z * 0.38 - time * 0.6);
                float ripple = sin((fragWorldPos.x + fragWorldPos.z) * 1.3 + time * 1.7);
                base.rgb *= 1.0 + 0.07 * w;
                base.rgb += vec3(0.10) * smoothstep(0.55, 1.0, w * 0.6 + ripple * 0.4);
            }
            float diffuse = max(dot(n, -lightDir), 0.0);
            finalColor = vec4(base.rgb * (ambient + lightColor * diffuse), base.a);
        }
        """;

    /// <summary>
    /// Text from a signed-distance atlas (0.5 on the glyph edge, rising inward): fill and outline in one pass,
    /// smooth at any scale. outlineEdge is the distance value where the outline ends (0.5: no outline).
    /// </summary>
    public const string SdfTextFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 outlineColor;
        uniform float outlineEdge;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            float w = max(fwidth(d) * 0.75, 0.002);
            float fill = smoothstep(0.5 - w, 0.5 + w, d);
            if (outlineEdge >= 0.499) { finalColor = vec4(fragColor.rgb, fragColor.a * fill); return; }
            float outer = smoothstep(outlineEdge - w, outlineEdge + w, d);
            float fa = fragColor.a * fill;
            float oa = outlineColor.a * outer * (1.0 - fill);
            float a = fa + oa;
            if (a <= 0.0) discard;
            finalColor = vec4((fragColor.rgb * fa + outlineColor.rgb * oa) / a, a);
        }
        """;

    public static string Version330(string body, params string[] defines) =>
        "#version 330\n" + string.Concat(defines.Select(d => $"#define {d}\n")) + body;
}
