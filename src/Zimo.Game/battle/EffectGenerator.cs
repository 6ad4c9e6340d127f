using System.Globalization;
using System.Numerics;
using Zimo.Platform;
using Zimo.Platform.Objects;
using Zimo.Platform.UI;

namespace Zimo.Battle;

/// <summary>One entry of the effects preview: a name and the template it makes (carrying a <see cref="BulletController"/>).</summary>
public sealed record EffectTemplate(string name, Func<GameObject> create);

/// <summary>The effects preview, drawn with the debug UI each frame: a speed slider (5 to 20) and a scale slider (0.1 to
/// 3) for the next projectile, and a scroll list with one button per effect template. A button launches that effect
/// from the object "Eff_Point".</summary>
public sealed class EffectGenerator : Behaviour
{
    public const float MinSpeed = 5f, MaxSpeed = 20f, MinScale = 0.1f, MaxScale = 3f;

    public List<EffectTemplate> effects = new();
    public float bulletSpeed = 10f;
    public float bulletScale = 1f;
    public Vector2 scrollPos;

    private Transform? _effPoint;
    private string _speedLabel = "", _scaleLabel = "";
    private float _labelledSpeed = float.NaN, _labelledScale = float.NaN;

    /// <summary>Where effects start, found by name when the component is created; null when the scene has none.</summary>
    public Transform? EffPoint => _effPoint;

    protected override void Awake() => _effPoint = GameObject.Find("Eff_Point")?.transform;

    protected override void Update()
    {
        Labels();
        DebugGui.Label(new Rect(20, 20, 300, 32), _speedLabel);
        bulletSpeed = DebugGui.HorizontalSlider(new Rect(20, 56, 300, 28), bulletSpeed, MinSpeed, MaxSpeed);
        DebugGui.Label(new Rect(20, 96, 300, 32), _scaleLabel);
        bulletScale = DebugGui.HorizontalSlider(new Rect(20, 132, 300, 28), bulletScale, MinScale, MaxScale);
        var row = DebugGui.rowHeight + 6;
        scrollPos = DebugGui.BeginScrollView(new Rect(20, 176, 300, 420), scrollPos, new Rect(0, 0, 290, effects.Count * row));
        for (var i = 0; i < effects.Count; i++)
            if (DebugGui.Button(new Rect(4, i * row, 276, DebugGui.rowHeight), effects[i].name)) Generate(i);
        DebugGui.EndScrollView();
    }

    // Texts remade only when a slider has moved, so a still frame makes none.
    private void Labels()
    {
        if (bulletSpeed != _labelledSpeed)
        {
            _labelledSpeed = bulletSpeed;
            _speedLabel = "BulletSpeed: " + bulletSpeed.ToString("0.##", CultureInfo.InvariantCulture);
        }
        if (bulletScale != _labelledScale)
        {
            _labelledScale = bulletScale;
            _scaleLabel = "BulletScale: " + bulletScale.ToString("0.##", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Makes effect <paramref name="index"/> at "Eff_Point": its projectile takes the speed, the object is scaled
    /// uniformly by the scale, its rotation reset and it is parented to the point. Null without the point or the entry.</summary>
    public GameObject? Generate(int index)
    {
        if (_effPoint is null || index < 0 || index >= effects.Count) return null;
        var go = Instantiate(effects[index].create);
        var t = go.transform;
        t.position = _effPoint.position;
        if (go.GetComponent<BulletController>() is { } bullet) bullet.bulletSpeed = bulletSpeed;
        t.localScale *= bulletScale;
        t.rotation = Quaternion.Identity;
        t.SetParent(_effPoint, true);
        return go;
    }
}
