using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>The side-view arena every stage scene is dressed around. Fighters stand on the floor at
/// <see cref="FloorY"/> at ±<see cref="StartX"/>, and they and their balls stay within ±<see cref="HalfWidth"/> in the
/// plane z = 0 (the width the battle view shows there); the
/// viewing camera belongs to the screen (stages carry none) and looks along +Z from in front of that plane. Stage set
/// pieces stay behind <see cref="BackdropZ"/> or below the floor, so nothing stands in the fighting band or between it
/// and the camera.</summary>
public static class ArenaLayout
{
    public const float FloorY = 0f;
    public const float HalfWidth = 8f;
    public const float StartX = 4f;
    /// <summary>Height of the band the fighters and their balls use (a jump's apex with room to spare).</summary>
    public const float BandHeight = 4.5f;
    /// <summary>Half the depth of the fighting band around z = 0.</summary>
    public const float BandHalfDepth = 0.75f;
    /// <summary>Set pieces start this far behind the fighters.</summary>
    public const float BackdropZ = 3f;

    /// <summary>Where the battle's camera stands and looks, and its vertical field of view: 16 units across the fighters'
    /// plane in a 16:9 window, the floor line at a quarter of the height and room for the HUD above a jump.</summary>
    public static readonly Vector3 CameraPosition = new(0, 2.6f, -13.8f);
    public static readonly Vector3 CameraTarget = new(0, 2.0f, 0);
    public const float CameraFieldOfView = 36f;

    /// <summary>Places <paramref name="camera"/> at the battle view.</summary>
    public static void PlaceBattleCamera(Camera camera)
    {
        camera.transform.position = CameraPosition;
        camera.transform.LookAt(CameraTarget);
        camera.fieldOfView = CameraFieldOfView;
        camera.orthographic = false;
    }

    /// <summary>The fighters' start point on a side.</summary>
    public static Vector3 StartPosition(bool left) => new(left ? -StartX : StartX, FloorY, 0);
}
