using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Physics;

namespace Zimo.Platform.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view of the world drawn in phase 12, cameras in ascending <see cref="depth"/> (then creation order), each
/// over the last. Looks along its transform's +Z. Screen coordinates are pixels with the origin at the bottom left.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> All = new();

    public bool orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize { get; set; } = 5f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    /// <summary>Viewport in normalised screen coordinates.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;

    /// <summary>The first enabled camera tagged "MainCamera", in creation order; null when there is none.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in All)
                if (c.isActiveAndEnabled && c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras in drawing order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            CollectDrawOrder(list);
            return list.ToArray();
        }
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the enabled cameras in drawing order.</summary>
    internal static void CollectDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in All)
            if (c.isActiveAndEnabled) into.Add(c);
        into.Sort(DrawOrder);
    }

    // A delegate made once: sorting with an IComparer would make one per sort.
    private static readonly Comparison<Camera> DrawOrder = (x, y) =>
    {
        var c = x.depth.CompareTo(y.depth);
        return c != 0 ? c : x.InstanceId.CompareTo(y.InstanceId);
    };

    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, rect.width * Screen.width, rect.height * Screen.height);
    public float aspect => pixelRect.height > 0 ? pixelRect.width / pixelRect.height : 1f;

    /// <summary>World to camera space (camera space: +X right, +Y up, +Z forward; scale ignored).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>A ray from the near plane through a screen point (pixels, origin bottom left).</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        var (nx, ny) = Normalised(screenPoint);
        var rot = transform.rotation;
        var pos = transform.position;
        if (orthographic)
        {
            var local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, nearClipPlane);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = new Vector3(nx * tan * aspect, ny * tan, 1f);
        return new Ray(pos + Vector3.Transform(dir * nearClipPlane, rot), Vector3.Transform(dir, rot));
    }

    /// <summary>Screen pixels (origin bottom left) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var p = Vector3.Transform(world, worldToCameraMatrix);
        float nx, ny;
        if (orthographic)
        {
            nx = p.X / (orthographicSize * aspect);
            ny = p.Y / orthographicSize;
        }
        else
        {
            var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(p.Z) < 1e-6f ? 1e-6f : p.Z;
            nx = p.X / (z * tan * aspect);
            ny = p.Y / (z * tan);
        }
        var r = pixelRect;
        return new Vector3(r.x + (nx + 1f) * 0.5f * r.width, r.y + (ny + 1f) * 0.5f * r.height, p.Z);
    }

    private (float, float) Normalised(Vector3 screen)
    {
        var r = pixelRect;
        return ((screen.X - r.x) / r.width * 2f - 1f, (screen.Y - r.y) / r.height * 2f - 1f);
    }

    internal override void OnAttached() => All.Add(this);
    internal override void OnDetached() => All.Remove(this);
    internal static void Reset() => All.Clear();

    /// <summary>Fills the pass for the draw list, converted to its right-handed space (see <see cref="DrawListBuilder"/>).</summary>
    internal void FillPass(CameraPass pass)
    {
        pass.View = DrawListBuilder.FlipMatrix(worldToCameraMatrix);
        pass.Position = DrawListBuilder.FlipPoint(transform.position);
        pass.Forward = DrawListBuilder.FlipPoint(transform.forward);
        pass.Up = DrawListBuilder.FlipPoint(transform.up);
        pass.Orthographic = orthographic;
        pass.FieldOfView = fieldOfView;
        pass.OrthographicSize = orthographicSize;
        pass.Near = nearClipPlane;
        pass.Far = farClipPlane;
        pass.Viewport = rect;
        pass.ClearColor = clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        pass.ClearDepth = clearFlags != CameraClearFlags.Nothing;
        pass.Background = backgroundColor;
        pass.Skybox = clearFlags == CameraClearFlags.Skybox ? RenderSettings.SkyboxCubemap : null;
        // Parallel rays all meet the sky in one direction: an orthographic camera's sky is the colour straight ahead.
        if (orthographic && pass.Skybox is { } sky)
        {
            pass.Background = sky.Sample(transform.forward).WithAlpha(1f);
            pass.Skybox = null;
        }
        pass.Depth = depth;
        pass.CullingMask = cullingMask;
    }
}
