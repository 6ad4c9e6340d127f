/*
 * Numbers the distinct channels of a controller's clips once, then on each evaluation finds the
 * target transforms, samples and blends one float per channel, and writes the results out. The
 * channel index ties everything together: rest values, current values, per-clip curve arrays and
 * the slots of each target use the same numbering. Transform channels end up on the objects, while
 * pose channels stay in the value array until they are asked for by name. A separate static runner
 * holds the list of animators and updates the active ones that have a controller, with scaled or
 * unscaled time.
 */
using System.Numerics;
using Zimo.Platform.Objects;
using Zimo.Platform.Timing;

namespace Zimo.Platform.Animation;

/// <summary>The channels one animator writes: every channel of every clip of its controller, in state order then curve
/// order. Transform targets are found by path under the animator's object on first use (and again if destroyed);
/// their rest values are read then.</summary>
internal sealed class AnimatorChannels
{
    private readonly Animator _owner;
    private readonly List<ClipChannel> _channels = new();
    /// <summary>
    /// Keyed by reference, so states that play the same clip instance share one curve array; a null
    /// entry marks a channel the clip does not animate.
    /// </summary>
    private readonly Dictionary<AnimationClip, AnimationCurve?[]> _curvesByClip = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _poseIndex = new();
    private readonly List<Target> _targets = new();
    private readonly float[] _rest;
    private readonly float[] _values;

    private sealed class Target(string path)
    {
        public readonly string Path = path;
        public Transform? Transform;
        /// <summary>
        /// Channel index per axis (X, Y, Z); -1 marks an axis that no clip animates.
        /// </summary>
        public readonly int[] Position = [-1, -1, -1];
        public readonly int[] Euler = [-1, -1, -1];
        public readonly int[] Scale = [-1, -1, -1];
        public Vector3 RestEuler;
        public bool RestRead;
    }

    public AnimatorChannels(Animator owner, AnimatorController controller)
    {
        _owner = owner;
        var index = new Dictionary<ClipChannel, int>();
        // Numbers the channels first: clips with channels {x, y} and {y, z} give x = 0, y = 1, z =
        // 2, the shared one counted once.
        foreach (var s in controller.states)
        {
            if (s.motion is null) continue;
            foreach (var (c, _) in s.motion.Curves)
            {
                if (index.ContainsKey(c)) continue;
                index[c] = _channels.Count;
                _channels.Add(c);
            }
        }
        // Needs the complete numbering from the loop above, because each curve array is as long as
        // the whole channel list.
        foreach (var s in controller.states)
        {
            if (s.motion is null || _curvesByClip.ContainsKey(s.motion)) continue;
            var curves = new AnimationCurve?[_channels.Count];
            foreach (var (c, curve) in s.motion.Curves) curves[index[c]] = curve;
            _curvesByClip[s.motion] = curves;
        }
        _rest = new float[_channels.Count];
        _values = new float[_channels.Count];
        for (var i = 0; i < _channels.Count; i++)
        {
            var c = _channels[i];
            if (c.IsPose)
            {
                _poseIndex[c.Pose!] = i;
                continue;
            }
            var target = _targets.Find(t => t.Path == c.Path);
            if (target is null) _targets.Add(target = new Target(c.Path));
            // Property values run in groups of three: 4 gives axis 4 % 3 = 1 (Y) and group 4 / 3 =
            // 1 (Euler).
            var axis = (int)c.Property % 3;
            var slot = ((int)c.Property / 3) switch { 0 => target.Position, 1 => target.Euler, _ => target.Scale };
            slot[axis] = i;
        }
    }

    /// <summary>
    /// Gives 0 for an unknown channel and before the first evaluation.
    /// </summary>
    public float GetPose(string channel) => _poseIndex.TryGetValue(channel, out var i) ? _values[i] : 0f;

    /// <summary>The values written last (the frozen source of an interruption), copied into <paramref name="buffer"/> (made or resized when it does not fit).</summary>
    public float[] CopyLastValues(ref float[]? buffer)
    {
        if (buffer is null || buffer.Length != _values.Length) buffer = new float[_values.Length];
        // Copied because the next evaluation overwrites the values in place while the blend still
        // reads the frozen ones.
        Array.Copy(_values, buffer, _values.Length);
        return buffer;
    }

    /// <summary>Samples the source (or takes the frozen values), blends in the destination by
    /// <paramref name="weight"/>, and writes every channel.</summary>
    public void Evaluate(AnimatorState source, float sourceTime, float[]? frozen, AnimatorState? destination, float destinationTime, float weight)
    {
        if (_channels.Count == 0) return;
        Resolve();
        var a = CurvesOf(source);
        var b = destination is null ? null : CurvesOf(destination);
        for (var i = 0; i < _channels.Count; i++)
        {
            // A channel the source clip lacks falls back to its rest value instead of keeping what
            // another state left there. Pose channels rest at 0.
            var va = frozen is not null ? frozen[i] : a?[i]?.Evaluate(sourceTime) ?? _rest[i];
            if (destination is null || weight <= 0f)
            {
                _values[i] = va;
                continue;
            }
            var vb = b?[i]?.Evaluate(destinationTime) ?? _rest[i];
            // Linear blend: from 10 to 20 at weight 0.25 gives 12.5. The weight is not clamped
            // here.
            _values[i] = va + (vb - va) * weight;
        }
        Write();
    }

    /// <summary>
    /// Null for a state without a clip, or with a clip assigned after construction; all its
    /// channels then take their rest values.
    /// </summary>
    private AnimationCurve?[]? CurvesOf(AnimatorState s) =>
        s.motion is not null && _curvesByClip.TryGetValue(s.motion, out var c) ? c : null;

    private void Resolve()
    {
        foreach (var t in _targets)
        {
            if (Objects.Object.Exists(t.Transform)) continue;
            t.Transform = t.Path.Length == 0 ? _owner.transform : _owner.transform.Find(t.Path);
            // A path that is not found is looked up again at the next evaluation.
            if (t.Transform is null) continue;
            var p = t.Transform.localPosition;
            var e = t.Transform.localEulerAngles;
            var s = t.Transform.localScale;
            t.RestEuler = new Vector3(Signed(e.X), Signed(e.Y), Signed(e.Z));
            // A replacement for a destroyed target refreshes only RestEuler; the rest values used
            // for blending stay those of the first transform found, since they are read once.
            if (t.RestRead) continue;
            t.RestRead = true;
            SetRest(t.Position, p);
            SetRest(t.Euler, t.RestEuler);
            SetRest(t.Scale, s);
        }
    }

    private void SetRest(int[] slots, Vector3 v)
    {
        if (slots[0] >= 0) _rest[slots[0]] = v.X;
        if (slots[1] >= 0) _rest[slots[1]] = v.Y;
        if (slots[2] >= 0) _rest[slots[2]] = v.Z;
    }

    /// <summary>
    /// Maps 350 to -10, so a blend halfway to 10 passes through 0 rather than 180.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    private void Write()
    {
        foreach (var t in _targets)
        {
            var tr = t.Transform;
            if (tr is null) continue;
            if (Any(t.Position)) tr.localPosition = Replace(tr.localPosition, t.Position);
            // Axes without a curve come from the stored rest angles, so outside changes to them
            // are overwritten; position and scale keep the live value on such axes.
            if (Any(t.Euler)) tr.localRotation = Quaternion.Euler(Replace(t.RestEuler, t.Euler));
            if (Any(t.Scale)) tr.localScale = Replace(tr.localScale, t.Scale);
        }
    }

    private static bool Any(int[] slots) => slots[0] >= 0 || slots[1] >= 0 || slots[2] >= 0;

    private Vector3 Replace(Vector3 v, int[] slots) => new(
        slots[0] >= 0 ? _values[slots[0]] : v.X,
        slots[1] >= 0 ? _values[slots[1]] : v.Y,
        slots[2] >= 0 ? _values[slots[2]] : v.Z);
}

/// <summary>Runs every animator's update in phase 8, in creation order.</summary>
internal static class AnimatorSystem
{
    private static readonly List<Animator> All = new();

    public static void Reset() => All.Clear();

    public static void Add(Animator a) => All.Add(a);
    public static void Remove(Animator a) => All.Remove(a);

    // A copy of the list, so an animator's behaviours may create or destroy animators while they run.
    private static readonly List<Animator> Snapshot = new();

    /// <summary>Phase 8, called by <see cref="EngineLoop.Tick"/>.</summary>
    public static void Run()
    {
        Snapshot.AddRange(All);
        try
        {
            foreach (var a in Snapshot)
            {
                // Tested here rather than when copying, since an animator updated earlier in this
                // loop may have destroyed or disabled this one.
                if (a.IsDestroyed || !a.isActiveAndEnabled || a.runtimeAnimatorController is null) continue;
                a.Update(a.updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
            }
        }
        finally
        {
            // Cleared even when an update throws; leftover entries would otherwise be updated
            // again by the next run.
            Snapshot.Clear();
        }
    }
}
