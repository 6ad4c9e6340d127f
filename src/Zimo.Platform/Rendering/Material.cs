namespace Zimo.Platform.Rendering;

/// <summary>A shader known by name. Shapes draw with the renderer's own lit shader; a named shader is what a scene
/// asks for where it needs another look: "Skybox/Cubemap" draws a skybox from the material's cube map "_Tex".</summary>
public sealed class Shader
{
    public const string SkyboxCubemap = "Skybox/Cubemap";

    private static readonly Shader Skybox = new(SkyboxCubemap);

    private Shader(string name) => this.name = name;

    public string name { get; }

    /// <summary>The shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => name == SkyboxCubemap ? Skybox : null;
}

/// <summary>A shader with its textures by property name (see <see cref="RenderSettings.skybox"/>).</summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        this.shader = shader;
    }

    public Shader shader { get; set; }
    public string name { get; set; } = "";

    /// <summary>Sets (or with null clears) a texture property; read by the renderer from the next drawn frame.</summary>
    public void SetTexture(string property, Texture? texture)
    {
        if (texture is null) _textures.Remove(property);
        else _textures[property] = texture;
    }

    public Texture? GetTexture(string property) => _textures.TryGetValue(property, out var t) ? t : null;
}
