using System.Collections;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;
using Zimo.Platform.Timing;

namespace Zimo.Battle;

/// <summary>The skybox test: a routine makes a material of "Skybox/Cubemap" the scene's skybox with custom
/// reflections, shows the first cube map of <see cref="cubemaps"/> at once and the next one every 2 s of scaled time
/// (after the last, the first), each also as the custom reflection. The sky goes with the component.</summary>
public sealed class TestSkyBoxUpdate : Behaviour
{
    public const float SecondsPerSky = 2f;

    public Cubemap[] cubemaps = [];

    /// <summary>The skybox material, once the routine has made it.</summary>
    public Material? material { get; private set; }
    /// <summary>Index of the cube map shown now; -1 before the first.</summary>
    public int index { get; private set; } = -1;

    protected override void Start() => StartCoroutine(UpdateSkyBox());

    private IEnumerator UpdateSkyBox()
    {
        material = new Material(Shader.Find(Shader.SkyboxCubemap)!) { name = "TestSkyBox" };
        RenderSettings.skybox = material;
        RenderSettings.defaultReflectionMode = DefaultReflectionMode.Custom;
        if (cubemaps.Length == 0) yield break;
        while (true)
        {
            index = (index + 1) % cubemaps.Length;
            material.SetTexture("_Tex", cubemaps[index]);
            RenderSettings.customReflection = cubemaps[index];
            yield return new WaitForSeconds(SecondsPerSky);
        }
    }

    protected override void OnDestroy()
    {
        if (material is null || RenderSettings.skybox != material) return;
        RenderSettings.skybox = null;
        RenderSettings.customReflection = null;
        RenderSettings.defaultReflectionMode = DefaultReflectionMode.Skybox;
    }
}
