namespace Zimo.Platform.Raylib;

/// <summary>GLSL 3.30 sources of the shape shader: one directional light, ambient, emission added after lighting.
/// raylib binds mvp, matNormal and colDiffuse by name when it draws a mesh.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec4 emission;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 rgb = colDiffuse.rgb;
            if (unlit == 0)
            {
                float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
                rgb *= ambientColor + lightColor * d;
            }
            finalColor = vec4(rgb + emission.rgb, colDiffuse.a);
        }
        """;
}
