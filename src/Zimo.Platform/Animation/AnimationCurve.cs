namespace Zimo.Platform.Animation;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with the slopes into and out of it.
/// An infinite tangent makes the segment on that side a step (it holds the left key's value).</summary>
public struct Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
{
    public float time { get; set; } = time;
    public float value { get; set; } = value;
    public float inTangent { get; set; } = inTangent;
    public float outTangent { get; set; } = outTangent;

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>A float function of time given by keys, cubic Hermite between neighbouring keys (the left key's out
/// tangent and the right key's in tangent). Before the first key it is the first value and after the last key the last
/// value; with no key it is 0. Keys are kept sorted by time; a key added at the time of another replaces it.</summary>
public sealed class AnimationCurve
{
    private readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    /// <summary>A copy of the keys in time order; setting replaces them all.</summary>
    public Keyframe[] keys
    {
        get => _keys.ToArray();
        set
        {
            _keys.Clear();
            foreach (var k in value) AddKey(k);
        }
    }

    public int length => _keys.Count;

    public Keyframe this[int index] => _keys[index];

    /// <summary>Inserts a key in time order and returns its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (float.IsNaN(key.time) || float.IsInfinity(key.time)) throw new ArgumentException("A key needs a finite time.", nameof(key));
        var i = _keys.FindIndex(k => k.time >= key.time);
        if (i < 0)
        {
            _keys.Add(key);
            return _keys.Count - 1;
        }
        if (_keys[i].time == key.time) _keys[i] = key;
        else _keys.Insert(i, key);
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public float Evaluate(float time)
    {
        var n = _keys.Count;
        if (n == 0) return 0f;
        if (n == 1 || time <= _keys[0].time) return _keys[0].value;
        if (time >= _keys[n - 1].time) return _keys[n - 1].value;
        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].time <= time) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        var dt = b.time - a.time;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>Sets every key's two tangents to the slope between its neighbours (Catmull-Rom), so the curve passes
    /// smoothly through the keys, except that a key where the curve turns (a peak, a dip or a hold) gets flat tangents,
    /// so the curve never overshoots its keys. The first and last keys are flat unless <paramref name="wrap"/>, which
    /// treats the curve as a loop whose last key equals its first.</summary>
    public AnimationCurve SmoothTangents(bool wrap = false)
    {
        var n = _keys.Count;
        var slopes = new float[n];
        for (var i = 0; i < n; i++)
        {
            Keyframe before, after;
            float span = 0;
            if (i > 0 && i < n - 1)
            {
                before = _keys[i - 1];
                after = _keys[i + 1];
            }
            else if (wrap && n > 2)
            {
                // Neighbours across the seam: the key before the last and the key after the first.
                span = _keys[n - 1].time - _keys[0].time;
                before = _keys[n - 2];
                after = _keys[1];
            }
            else continue;
            var v = _keys[i].value;
            if ((v - before.value) * (after.value - v) <= 0) continue;
            var dt = i == 0 || i == n - 1 ? after.time + span - before.time : after.time - before.time;
            slopes[i] = (after.value - before.value) / dt;
        }
        for (var i = 0; i < n; i++)
        {
            var k = _keys[i];
            k.inTangent = k.outTangent = slopes[i];
            _keys[i] = k;
        }
        return this;
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeEnd == timeStart) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>An S-curve from (timeStart, valueStart) to (timeEnd, valueEnd) with flat ends.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));
}
