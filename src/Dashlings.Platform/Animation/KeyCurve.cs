using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// Keyframes sampled with a cubic Hermite spline whose tangents are the non-uniform Catmull-Rom
/// differences of the neighbours. Rotations are quaternions kept in one hemisphere around the
/// sampled segment and normalised after interpolation.
/// </summary>
internal sealed class KeyCurve
{
    private readonly float[] times;
    private readonly Vector4[] values;
    private readonly bool rotation;

    public KeyCurve(float[] times, Vector4[] values, bool rotation)
    {
        this.times = times;
        this.values = values;
        this.rotation = rotation;
    }

    public int Count => times.Length;

    /// <summary>Builds a curve from keys in any order; negative and non-finite times are dropped, a repeated time keeps the last key.</summary>
    public static KeyCurve? Build(IEnumerable<(float Time, Vector4 Value)> keys, bool rotation)
    {
        var list = new List<(float Time, Vector4 Value)>();
        foreach (var k in keys)
        {
            if (!float.IsFinite(k.Time) || k.Time < 0f) continue;
            var v = k.Value;
            if (rotation)
            {
                if (v.LengthSquared() < 1e-12f || !float.IsFinite(v.LengthSquared())) continue;
                v = Vector4.Normalize(v);
            }
            else if (!float.IsFinite(v.LengthSquared())) continue;
            list.Add((k.Time, v));
        }
        if (list.Count == 0) return null;
        // Stable, so of two keys at one time the later one wins below. Insertion: keys come nearly in order,
        // and a sort of generic tuples costs a first scene load its compilation.
        for (int i = 1; i < list.Count; i++)
        {
            var k = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Time > k.Time) { list[j + 1] = list[j]; j--; }
            list[j + 1] = k;
        }
        var t = new List<float>(list.Count);
        var v2 = new List<Vector4>(list.Count);
        foreach (var k in list)
        {
            if (t.Count > 0 && k.Time - t[^1] < 1e-6f) { v2[^1] = k.Value; continue; }
            t.Add(k.Time);
            v2.Add(k.Value);
        }
        return new KeyCurve(t.ToArray(), v2.ToArray(), rotation);
    }

    /// <summary>
    /// Value at <paramref name="time"/> seconds. Looping curves are periodic over <paramref name="length"/>
    /// (a key at or after the length repeats the first one and is ignored); others hold their end keys.
    /// </summary>
    public Vector4 Sample(float time, float length, bool loop)
    {
        int n = times.Length;
        if (n == 1) return values[0];
        int m = n;
        if (loop)
        {
            m = LoopKeys(length);
            if (m == 1) return values[0];
            // The remainder of a time already inside the cycle is the time itself.
            if (!(time >= 0f && time < length))
            {
                time %= length;
                if (time < 0f) time += length;
            }
        }
        else
        {
            if (time <= times[0]) return values[0];
            if (time >= times[n - 1]) return values[n - 1];
        }

        // Largest key at or before the time; -1 means the last key of the previous cycle.
        int lo = 0, hi = m - 1, k1 = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) { k1 = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (!loop && k1 >= n - 1) return values[n - 1];

        Key(k1 - 1, m, length, loop, out float t0, out var p0);
        Key(k1, m, length, loop, out float t1, out var p1);
        Key(k1 + 1, m, length, loop, out float t2, out var p2);
        Key(k1 + 2, m, length, loop, out float t3, out var p3);

        if (rotation)
        {
            if (Vector4.Dot(p0, p1) < 0f) p0 = -p0;
            if (Vector4.Dot(p2, p1) < 0f) p2 = -p2;
            if (Vector4.Dot(p3, p2) < 0f) p3 = -p3;
        }

        float h = t2 - t1;
        if (h <= 1e-9f) return p1;
        var m1 = t2 - t0 > 1e-9f ? (p2 - p0) / (t2 - t0) : Vector4.Zero;
        var m2 = t3 - t1 > 1e-9f ? (p3 - p1) / (t3 - t1) : Vector4.Zero;
        float s = Math.Clamp((time - t1) / h, 0f, 1f);
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        var r = h00 * p1 + h10 * h * m1 + h01 * p2 + h11 * h * m2;
        if (rotation)
        {
            float l = r.LengthSquared();
            r = l > 1e-12f ? r / MathF.Sqrt(l) : p1;
        }
        return r;
    }

    // Keys of one cycle: a key at or after the length repeats the first. Kept for the length last asked,
    // which is the clip's own and never changes.
    private float loopLength = float.NaN;
    private int loopKeys;

    private int LoopKeys(float length)
    {
        if (length == loopLength) return loopKeys;
        int m = times.Length;
        while (m > 1 && times[m - 1] >= length - 1e-5f) m--;
        loopLength = length;
        loopKeys = m;
        return m;
    }

    // Key k of the sequence: looping keys repeat every length seconds, others repeat their end keys.
    private void Key(int k, int m, float length, bool loop, out float t, out Vector4 v)
    {
        if (loop)
        {
            if ((uint)k < (uint)m)
            {
                // In the sampled cycle (nearly always): no division.
                t = times[k];
                v = values[k];
                return;
            }
            int cycle = k >= 0 ? k / m : -((-k + m - 1) / m);
            int i = k - cycle * m;
            t = times[i] + cycle * length;
            v = values[i];
        }
        else
        {
            int i = Math.Clamp(k, 0, times.Length - 1);
            t = times[i];
            v = values[i];
        }
    }

    public static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
