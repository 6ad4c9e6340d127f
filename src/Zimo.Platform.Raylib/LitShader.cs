namespace Zimo.Platform.Raylib;

/// <summary>GLSL 3.30 sources of the shape shader: one directional light, ambient, emission added after lighting, and
/// an optional light rim where the surface turns away from the viewer, and an optional grade of a unit box from its
/// bottom colour to its top one. raylib binds mvp, matModel, matNormal and
/// colDiffuse by name when it draws a mesh.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out float fragHeight;
        void main()
        {
            fragHeight = vertexPosition.y + 0.5;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        in float fragHeight;
        uniform vec4 colDiffuse;
        uniform vec4 colTop;
        uniform int graded;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec4 emission;
        uniform int unlit;
        uniform float rim;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main()
        {
            vec4 base = graded == 1 ? mix(colDiffuse, colTop, clamp(fragHeight, 0.0, 1.0)) : colDiffuse;
            vec3 rgb = base.rgb;
            vec3 n = normalize(fragNormal);
            if (unlit == 0)
            {
                float d = max(dot(n, -lightDir), 0.0);
                rgb *= ambientColor + lightColor * d;
            }
            if (rim > 0.0)
            {
                float facing = abs(dot(n, normalize(viewPos - fragPosition)));
                // Only the band along the silhouette: flat faces seen at an angle stay as lit.
                float edge = smoothstep(0.3, 0.85, 1.0 - facing);
                rgb += vec3(0.8, 0.85, 1.0) * (edge * rim);
            }
            finalColor = vec4(rgb + emission.rgb, base.a);
        }
        """;
}
