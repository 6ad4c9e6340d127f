using System.Numerics;
using System.Runtime.InteropServices;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Rendering;

/// <summary>Builds the frame's draw list in phase 12: enabled cameras (by depth, then creation), every enabled shape on
/// an active object, the light; the rest of the phase (particles, contributors, UI) is added by <see cref="EngineLoop.Tick"/>.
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
        FlipInPlace(ref world);
        return world;
    }

    private static readonly List<Camera> Cameras = new();

    /// <summary>Every enabled shape on an active object, in registration order, written in place in the list's storage
    /// (an item is larger than a copy is cheap).</summary>
    private static void AddShapes(List<ShapeItem> items)
    {
        var shapes = ShapeRenderer.Registered;
        var n = shapes.Count;
        CollectionsMarshal.SetCount(items, n);
        var span = CollectionsMarshal.AsSpan(items);
        var count = 0;
        for (var i = 0; i < n; i++)
        {
            var r = shapes[i];
            if (!r.isActiveAndEnabled) continue;
            ref var item = ref span[count++];
            item.Kind = r.kind;
            item.World = r.transform.localToWorldMatrix;
            FlipInPlace(ref item.World);
            item.Color = r.color;
            item.Emission = r.emission;
            item.Layer = r.gameObject.layer;
            item.Unlit = r.unlit;
            item.Rim = r.rim;
            item.Outline = r.outline;
            var top = r.topColor;
            item.Graded = top.HasValue;
            item.TopColor = top ?? item.Color;
        }
        CollectionsMarshal.SetCount(items, count);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void FlipInPlace(ref Matrix4x4 m)
    {
        // F·M·F negates the elements of the Z row and the Z column that are not on the diagonal.
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
    }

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
        AddShapes(list.Shapes);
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
    }
}
