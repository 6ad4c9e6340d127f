using System.Numerics;
using Zimo.Platform.Input.Gestures;
using Zimo.Platform.UI;

namespace Zimo.Platform.Input.Widgets;

/// <summary>
/// A drawing area: a pointer press on its rectangle starts a stroke, every pointer move until the release adds a point
/// (once it is <see cref="MinPointDistance"/> from the last; moves outside the rectangle count), and the release
/// finishes it: the stroke goes to <see cref="Recognizer"/> and <see cref="Recognized"/> fires once, with the result
/// (empty when nothing matched). All of this happens in phase 2 (pointer events).
/// <para>Strokes stay drawn, in <see cref="Graphic.color"/> (the line colour, which may change at any time) and
/// <see cref="LineWidth"/>, until <see cref="ClearLines"/>, which also drops a stroke being drawn (its release then
/// reports nothing). The area draws only its lines; put a background image behind it if one is wanted.</para>
/// <para>Points are canvas units in the area's local space, y up, as the UI uses; the recogniser gets them flipped to
/// y down, the form of the pattern files.</para>
/// </summary>
public sealed class GestureDrawArea : Graphic, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    private readonly List<List<Vector2>> _lines = new();
    private List<Vector2>? _current;
    private IReadOnlyList<Vector2> _lastStroke = Array.Empty<Vector2>();

    /// <summary>Matches finished strokes; fill <see cref="GestureRecognizer.Patterns"/> with the patterns to know.</summary>
    public GestureRecognizer Recognizer { get; } = new();

    public float LineWidth { get; set; } = 10f;
    /// <summary>Canvas units a move must cover from the last point to add one.</summary>
    public float MinPointDistance { get; set; } = 3f;

    /// <summary>True from a press until its release (or a clear).</summary>
    public bool IsDrawing => _current is not null;

    /// <summary>The stroke last finished (local space, y up), kept until the next stroke starts.</summary>
    public IReadOnlyList<Vector2> LastStroke => _lastStroke;

    /// <summary>The lines drawn, oldest first (the stroke being drawn last).</summary>
    public IReadOnlyList<IReadOnlyList<Vector2>> Lines => _lines;

    /// <summary>Once per finished stroke, in phase 2.</summary>
    public event Action<GestureResult>? Recognized;

    /// <summary>Removes every drawn line and cancels a stroke being drawn.</summary>
    public void ClearLines()
    {
        _lines.Clear();
        _current = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanvasGroup.Effective(gameObject).Interactable) return;
        _current = new List<Vector2>();
        _lines.Add(_current);
        _lastStroke = Array.Empty<Vector2>();
        Add(eventData.position);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (_current is not null) Add(eventData.position);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (_current is null) return;
        Add(eventData.position);
        var stroke = _current;
        _current = null;
        _lastStroke = stroke;
        var flipped = new Vector2[stroke.Count];
        for (var i = 0; i < flipped.Length; i++) flipped[i] = new Vector2(stroke[i].X, -stroke[i].Y);
        var result = Recognizer.Recognize(flipped);
        Recognized?.Invoke(result);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _current = null;
    }

    private void Add(Vector2 screenPoint)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, null, out var local)) return;
        if (_current!.Count > 0 && Vector2.Distance(_current[^1], local) < MinPointDistance) return;
        _current.Add(local);
    }

    internal override void Emit(UiEmitter e)
    {
        if (_lines.Count == 0) return;
        var tris = new List<Vector2>();
        foreach (var line in _lines) StrokeMesh.AddPolyline(tris, line, LineWidth);
        e.Mesh(tris, StrokeMesh.FlatUvs(tris.Count), DrawColor(color, e.GroupAlpha), null);
    }
}
