using System.Numerics;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Rendering;

/// <summary>Builds the frame's draw list in phase 12: enabled cameras (by depth, then creation), every enabled shape on
/// an active object, the light, then the registered draw contributors (UI canvases and the like) in their order.
/// <para>The engine's space is left-handed (+Z forward); the draw list's is right-handed. Every position and direction
/// goes over with Z negated, matrices as F·M·F (F = scale(1, 1, -1)), which keeps triangle winding for the symmetric
/// unit shapes.</para></summary>
public static class DrawListBuilder
{
    /// <summary>Negates Z: engine space to draw-list space (and back).</summary>
    public static Vector3 FlipPoint(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine world matrix in draw-list space.</summary>
    public static Matrix4x4 FlipMatrix(Matrix4x4 world)
    {
        // F·M·F negates the elements of the Z row and the Z column that are not on the diagonal.
        world.M13 = -world.M13;
        world.M23 = -world.M23;
        world.M43 = -world.M43;
        world.M31 = -world.M31;
        world.M32 = -world.M32;
        world.M34 = -world.M34;
        return world;
    }

    private static readonly List<Camera> Cameras = new();

    internal static void Build(DrawList list, int width, int height)
    {
        list.Clear(width, height);
        Camera.CollectDrawOrder(Cameras);
        foreach (var cam in Cameras)
        {
            var pass = list.RentPass();
            cam.FillPass(pass);
            list.Cameras.Add(pass);
        }
        Cameras.Clear();
        var shapes = ShapeRenderer.Registered;
        for (var i = 0; i < shapes.Count; i++)
        {
            var r = shapes[i];
            if (!r.isActiveAndEnabled) continue;
            list.Shapes.Add(new ShapeItem
            {
                Kind = r.kind,
                World = FlipMatrix(r.transform.localToWorldMatrix),
                Color = r.color,
                Emission = r.emission,
                Layer = r.gameObject.layer,
                Unlit = r.unlit,
                Rim = r.rim,
                Outline = r.outline,
                Graded = r.topColor.HasValue,
                TopColor = r.topColor ?? r.color,
            });
        }
        var light = Light.Current;
        if (light is not null)
        {
            list.LightDirection = FlipPoint(light.transform.forward);
            var c = light.color;
            list.LightColor = new Color(c.r * light.intensity, c.g * light.intensity, c.b * light.intensity, 1f);
        }
        else
        {
            list.LightDirection = FlipPoint(RenderSettings.defaultLightDirection);
            list.LightColor = Color.white;
        }
        list.AmbientColor = RenderSettings.ambientLight;
        EngineLoop.RunDrawContributors(list);
    }
}
