using System.Numerics;
using Zimo.Core;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.Rendering;

namespace Zimo.Scenes;

/// <summary>The parts the code-built menu screens set up alike: the main camera and the stand of the shown character.</summary>
internal static class ScreenParts
{
    /// <summary>The "Main Camera": at <paramref name="position"/> looking at <paramref name="target"/>, a 36° field of
    /// view, the dark blue background, and held to 16:9.</summary>
    public static Camera MainCamera(Vector3 position, Vector3 target)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        cam.transform.position = position;
        cam.transform.LookAt(target);
        camera.fieldOfView = 36f;
        camera.backgroundColor = new Color(0.09f, 0.11f, 0.2f);
        var fit = cam.AddComponent<CameraAspectFixed>();
        fit.x_aspect = 16f;
        fit.y_aspect = 9f;
        return camera;
    }

    /// <summary>"CharBase", where the shown character stands: at <paramref name="position"/>, turned <paramref name="yaw"/> degrees (125 unless given) about the up axis.</summary>
    public static Transform CharacterBase(Vector3 position, float yaw = 125)
    {
        var charBase = new GameObject("CharBase");
        charBase.transform.position = position;
        charBase.transform.rotation = Quaternion.Euler(0, yaw, 0);
        return charBase.transform;
    }
}
