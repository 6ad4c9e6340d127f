namespace Zimo.Platform.Raylib;

/// <summary>GLSL 3.30 sources of the skybox shader: a cube around the eye, turned with the view but never moved, each
/// fragment the cube map's colour in its direction. The draw list's space has Z negated from the engine's, in which
/// cube maps are laid out, so the look-up negates it back. raylib binds matView and matProjection by name.</summary>
internal static class SkyboxShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec3 fragDirection;
        void main()
        {
            fragDirection = vertexPosition;
            gl_Position = matProjection * mat4(mat3(matView)) * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragDirection;
        uniform samplerCube environmentMap;
        out vec4 finalColor;
        void main()
        {
            vec3 d = fragDirection;
            finalColor = vec4(texture(environmentMap, vec3(d.x, d.y, -d.z)).rgb, 1.0);
        }
        """;
}
