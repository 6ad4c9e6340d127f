using System.Collections;
using System.Numerics;

namespace Zimo.Platform.Objects;

/// <summary>Position, rotation and scale of a game object relative to its parent, and the hierarchy (children in
/// sibling order). The space is the game engines' one: +X right, +Y up, +Z forward (left-handed); angles in degrees.
/// World values are computed from the parent chain when read after a change of this transform or an ancestor, and kept
/// until the next such change.</summary>
public sealed class Transform : Component, IEnumerable<Transform>
{
    internal readonly List<Transform> Children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    // Cached world matrix and rotation; invariant: a dirty transform has only dirty descendants.
    private Matrix4x4 _world;
    private Quaternion _worldRotation;
    private bool _worldDirty = true;
    // No canvas to tell and the world values already dirty: what the local setters test, kept as one flag.
    private bool _quiet = true;
    private UI.UiSystem.CanvasState? _uiCanvas;

    /// <summary>The root canvas whose UI walk last visited this transform, if any: a change here (local values, parent,
    /// children, sibling order, activation, components and their switches) makes that canvas walk again.</summary>
    internal UI.UiSystem.CanvasState? UiCanvas
    {
        get => _uiCanvas;
        set
        {
            _uiCanvas = value;
            _quiet = value is null && _worldDirty;
        }
    }

    /// <summary>After a change of a local value: tells the canvas and marks the world values for recomputation.</summary>
    private void LocalChanged()
    {
        if (_uiCanvas is not null) _uiCanvas.Changed = true;
        if (!_worldDirty) Invalidate();
    }

    internal Transform(GameObject owner) : base(owner) { }

    /// <summary>Tells the canvas that last walked this transform that something under it changed.</summary>
    internal void MarkUiChanged()
    {
        if (_uiCanvas is { } state) state.Changed = true;
    }

    private Transform? _parent;

    /// <summary>Setting it is <see cref="SetParent(Transform?, bool)"/> keeping world values.</summary>
    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public int childCount => Children.Count;
    public Transform GetChild(int index) => Children[index];

    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            if (!_quiet) LocalChanged();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            if (!_quiet) LocalChanged();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            if (!_quiet) LocalChanged();
        }
    }

    public Vector3 localEulerAngles
    {
        get => _localRotation.eulerAngles;
        set
        {
            _localRotation = Quaternion.Euler(value);
            MarkUiChanged();
            Invalidate();
        }
    }

    public Vector3 position
    {
        get => parent is null ? _localPosition : Vector3.Transform(_localPosition, parent.localToWorldMatrix);
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get
        {
            if (_worldDirty) UpdateWorld();
            return _worldRotation;
        }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>Product of the local scales up the chain (exact without rotated, non-uniform parents).</summary>
    public Vector3 lossyScale => parent is null ? _localScale : parent.lossyScale * _localScale;

    /// <summary>Local to world, for row vectors (p' = p × M): scale, then rotate, then translate, then the parent's.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if (_worldDirty) UpdateWorld();
            return _world;
        }
    }

    private void UpdateWorld()
    {
        var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _world = m;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = m * _parent.localToWorldMatrix;
            _worldRotation = _parent.rotation * _localRotation;
        }
        _worldDirty = false;
        _quiet = false;
    }

    /// <summary>Marks this transform's world values, and its descendants', for recomputation.</summary>
    private void Invalidate()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        _quiet = _uiCanvas is null;
        var children = Children;
        for (var i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    /// <summary>Scales and rotates a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Rotates by Euler angles in local space (or world space).</summary>
    public void Rotate(Vector3 eulers, bool worldSpace = false)
    {
        var q = Quaternion.Euler(eulers);
        if (worldSpace) rotation = q * rotation;
        else localRotation = _localRotation * q;
    }

    /// <summary>Turns +Z towards a world point, keeping +Y as near <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3? worldUp = null)
    {
        var dir = worldPosition - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.position, worldUp);

    /// <summary>A descendant by name, or by a path of child names ("Arm/Hand"); direct children only at each step.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.Children)
            {
                if (c.gameObject.name != part) continue;
                next = c;
                break;
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Same as <see cref="SetParent(Transform?, bool)"/> keeping world values.</summary>
    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    /// <summary>Moves this object under a new parent (at the end of its children), or to the root of its scene for null.
    /// With <paramref name="worldPositionStays"/> the world position, rotation and (approximately) scale are kept, else
    /// the local values. A change of activeInHierarchy delivers OnEnable/OnDisable as <see cref="GameObject.SetActive"/>.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (newParent == parent) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"Cannot parent \"{name}\" under its own descendant \"{newParent.name}\".");
        var wasActive = gameObject.activeInHierarchy;
        var scene = gameObject.scene;
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays)
        {
            wp = position;
            wr = rotation;
            ws = lossyScale;
        }
        DetachFromParent();
        if (newParent is null)
        {
            gameObject.RootScene = scene;
            scene.Roots.Add(gameObject);
        }
        else
        {
            _parent = newParent;
            newParent.Children.Add(this);
            newParent.MarkUiChanged();
        }
        MarkUiChanged();
        Invalidate();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = parent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        if (wasActive != gameObject.activeInHierarchy) gameObject.RefreshHierarchy();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void DetachFromParent()
    {
        MarkUiChanged();
        if (parent is not null)
        {
            parent.MarkUiChanged();
            parent.Children.Remove(this);
            _parent = null;
        }
        else if (gameObject.RootScene is { } s)
        {
            s.Roots.Remove(gameObject);
            gameObject.RootScene = null;
        }
    }

    public int GetSiblingIndex() => parent is not null ? parent.Children.IndexOf(this) : gameObject.scene.Roots.IndexOf(gameObject);

    /// <summary>Moves this object to a place among its siblings (roots of its scene for a root); clamped to the range.</summary>
    public void SetSiblingIndex(int index)
    {
        MarkUiChanged();
        if (parent is not null) Move(parent.Children, this, index);
        else Move(gameObject.scene.Roots, gameObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    private static void Move<T>(List<T> list, T item, int index)
    {
        if (!list.Remove(item)) return;
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>Children in sibling order (a snapshot, so the loop may reparent or destroy them).</summary>
    public IEnumerator<Transform> GetEnumerator() => ((IEnumerable<Transform>)Children.ToArray()).GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
