namespace Zimo.Platform.Rendering;

/// <summary>Draws nothing; counts what each frame would have drawn.</summary>
public sealed class HeadlessRenderBackend(int width = 1280, int height = 720) : IRenderBackend
{
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;

    /// <summary>Frames handed over so far.</summary>
    public int Frames { get; private set; }
    public int LastCameraCount { get; private set; }
    public int LastShapeCount { get; private set; }
    public int LastBillboardCount { get; private set; }
    public int LastLineCount { get; private set; }
    public int LastUiCount { get; private set; }
    /// <summary>The cube map the last frame's first camera with a sky would have drawn, or null.</summary>
    public Cubemap? LastSkybox { get; private set; }

    public void Render(DrawList list)
    {
        Frames++;
        LastCameraCount = list.Cameras.Count;
        LastShapeCount = list.Shapes.Count;
        LastBillboardCount = list.Billboards.Count;
        LastLineCount = list.Lines.Count;
        LastUiCount = list.Ui.Count;
        LastSkybox = null;
        foreach (var pass in list.Cameras)
            if (pass.Skybox is { } sky)
            {
                LastSkybox = sky;
                break;
            }
    }
}
