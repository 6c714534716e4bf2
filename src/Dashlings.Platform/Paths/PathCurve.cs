using System.Collections.ObjectModel;
using System.Numerics;

namespace Dashlings.Platform;

/// <summary>What a distance query does past the ends of a path.</summary>
public enum EndOfPath
{
    /// <summary>Clamp the distance to [0, Length].</summary>
    Stop,
    /// <summary>Wrap the distance (negative too) modulo Length.</summary>
    Loop,
}

public static class PathMath
{
    /// <summary>
    /// The rotation whose forward (+Z) is <paramref name="forward"/> and whose up (+Y) is as close to
    /// <paramref name="up"/> as possible. Right (-X) ends up as cross(forward, up).
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        float len = forward.Length();
        if (!(len > 1e-8f) || !float.IsFinite(len)) return Quaternion.Identity;
        var f = forward / len;

        var x = Vector3.Cross(up, f);
        if (!(x.LengthSquared() > 1e-12f))
        {
            // Looking straight along up: any perpendicular gives a valid frame, pick a stable one.
            var alt = MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
            x = Vector3.Cross(alt, f);
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(f, x);

        // Row-vector convention: row i is the image of basis vector i.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>
/// A centripetal Catmull-Rom spline through control points, parametrised by travelled distance.
/// Queries are allocation-free; the arc-length table is rebuilt by <see cref="SetPoints"/>.
/// </summary>
public sealed class PathCurve
{
    public const int SamplesPerSegment = 24;
    const float InvSamples = 1f / SamplesPerSegment;
    const float DuplicateEpsilonSq = 1e-10f;

    Vector3 _first;
    ReadOnlyCollection<Vector3> _controlPoints = new(Array.Empty<Vector3>());
    int _segments;
    int _sampleCount; // intervals in the table = _segments * SamplesPerSegment

    // Per segment: p(u) = ((A u + B) u + C) u + D for u in [0, 1].
    Vector3[] _a = [], _b = [], _c = [], _d = [];
    float[] _cumulative = [];
    Vector3[] _samples = [];
    // Curve speed |dp/du| at the start and end of each table interval (they differ across segment joins).
    float[] _speedStart = [], _speedEnd = [];
    // Bounding sphere of each segment's table samples, to skip far segments in ClosestDistance.
    Vector3[] _segCentre = [];
    float[] _segRadius = [];

    public PathCurve() : this(Array.Empty<Vector3>(), false) { }

    public PathCurve(IReadOnlyList<Vector3> points, bool closed) => Rebuild(points, closed);

    /// <summary>Raised after <see cref="SetPoints"/> rebuilt the curve.</summary>
    public event Action? Changed;

    public float Length { get; private set; }
    public bool Closed { get; private set; }
    public int SegmentCount => _segments;

    /// <summary>The points the curve passes through, after dropping non-finite and repeated ones.</summary>
    public IReadOnlyList<Vector3> ControlPoints => _controlPoints;

    public void SetPoints(IReadOnlyList<Vector3> points, bool closed)
    {
        Rebuild(points, closed);
        Changed?.Invoke();
    }

    public Vector3 PointAtDistance(float distance, EndOfPath end = EndOfPath.Stop)
    {
        if (_segments == 0) return _first;
        Locate(distance, end, out _, out int seg, out float u);
        return Evaluate(seg, u);
    }

    /// <summary>Unit tangent in the direction of travel; +Z on a degenerate path.</summary>
    public Vector3 TangentAtDistance(float distance, EndOfPath end = EndOfPath.Stop)
    {
        if (_segments == 0) return Vector3.UnitZ;
        Locate(distance, end, out int k, out int seg, out float u);
        return TangentAt(k, seg, u);
    }

    /// <summary>Rotation along the path: forward is the tangent, up as close to world up as possible.</summary>
    public Quaternion RotationAtDistance(float distance, EndOfPath end = EndOfPath.Stop)
    {
        if (_segments == 0) return Quaternion.Identity;
        Locate(distance, end, out int k, out int seg, out float u);
        return PathMath.LookRotation(TangentAt(k, seg, u), Vector3.UnitY);
    }

    /// <summary>Travelled distance of the curve point closest to <paramref name="point"/>.</summary>
    public float ClosestDistance(Vector3 point)
    {
        if (_segments == 0) return 0f;

        // Scan the most promising segment first so the bound prunes most of the others.
        int first = 0;
        float firstBound = float.PositiveInfinity;
        for (int s = 0; s < _segments; s++)
        {
            float b = Vector3.Distance(point, _segCentre[s]) - _segRadius[s];
            if (b < firstBound) { firstBound = b; first = s; }
        }
        int bestK = 0;
        float bestT = 0f, bestD2 = float.PositiveInfinity;
        ScanSegment(first, point, ref bestK, ref bestT, ref bestD2);
        for (int s = 0; s < _segments; s++)
        {
            if (s == first) continue;
            float b = Vector3.Distance(point, _segCentre[s]) - _segRadius[s];
            if (b > 0f && b * b >= bestD2) continue;
            ScanSegment(s, point, ref bestK, ref bestT, ref bestD2);
        }

        // The chords only approximate the curve: golden-section search on the curve itself within a sample
        // either side of the coarse answer.
        float g0 = bestK + bestT;
        float lo = g0 - 1f, hi = g0 + 1f;
        if (!Closed) { lo = MathF.Max(lo, 0f); hi = MathF.Min(hi, _sampleCount); }
        const float invPhi = 0.618034f;
        float x1 = hi - invPhi * (hi - lo), x2 = lo + invPhi * (hi - lo);
        float f1 = DistanceSqAt(x1, point), f2 = DistanceSqAt(x2, point);
        for (int i = 0; i < 20; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - invPhi * (hi - lo); f1 = DistanceSqAt(x1, point); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + invPhi * (hi - lo); f2 = DistanceSqAt(x2, point); }
        }
        float g = 0.5f * (lo + hi);
        if (DistanceSqAt(g0, point) < DistanceSqAt(g, point)) g = g0;
        // A squared distance is flat at its minimum, so the search stalls near sqrt(epsilon); Newton on
        // (p - point) . p' = 0 finishes to float precision.
        SplitTableParameter(g, out int k, out float f);
        int seg = k / SamplesPerSegment;
        float u = (k - seg * SamplesPerSegment + f) * InvSamples;
        for (int i = 0; i < 2; i++)
        {
            var e = Evaluate(seg, u) - point;
            var d1 = Derivative(seg, u);
            float h = Vector3.Dot(e, d1);
            float dh = d1.LengthSquared() + Vector3.Dot(e, 6f * _a[seg] * u + 2f * _b[seg]);
            if (!(dh > 0f)) break;
            // Capped at one sample: the search has already bracketed the minimum, this only polishes it.
            u = Math.Clamp(u - Math.Clamp(h / dh, -InvSamples, InvSamples), 0f, 1f);
        }
        return DistanceAtTableParameter(seg * SamplesPerSegment + u * SamplesPerSegment);
    }

    void ScanSegment(int seg, Vector3 point, ref int bestK, ref float bestT, ref float bestD2)
    {
        int end = (seg + 1) * SamplesPerSegment;
        for (int k = seg * SamplesPerSegment; k < end; k++)
        {
            var a = _samples[k];
            var ab = _samples[k + 1] - a;
            float ab2 = ab.LengthSquared();
            float t = ab2 > 0f ? Math.Clamp(Vector3.Dot(point - a, ab) / ab2, 0f, 1f) : 0f;
            float d2 = Vector3.DistanceSquared(a + ab * t, point);
            if (d2 < bestD2) { bestD2 = d2; bestK = k; bestT = t; }
        }
    }

    void Rebuild(IReadOnlyList<Vector3>? points, bool closed)
    {
        Closed = closed;
        var pts = new List<Vector3>(points?.Count ?? 0);
        bool haveFirst = false;
        _first = Vector3.Zero;
        if (points != null)
        {
            for (int i = 0; i < points.Count; i++)
            {
                var p = points[i];
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) continue;
                if (!haveFirst) { _first = p; haveFirst = true; }
                // Repeated points give zero knot intervals, which the centripetal form divides by.
                if (pts.Count > 0 && Vector3.DistanceSquared(p, pts[^1]) < DuplicateEpsilonSq) continue;
                pts.Add(p);
            }
        }
        if (closed && pts.Count > 2 && Vector3.DistanceSquared(pts[0], pts[^1]) < DuplicateEpsilonSq)
            pts.RemoveAt(pts.Count - 1);
        _controlPoints = pts.AsReadOnly();

        int n = pts.Count;
        if (n < 2)
        {
            _segments = 0;
            _sampleCount = 0;
            _a = _b = _c = _d = [];
            _cumulative = [0f];
            _samples = [_first];
            _speedStart = _speedEnd = _segRadius = [];
            _segCentre = [];
            Length = 0f;
            return;
        }

        _segments = closed ? n : n - 1;
        _a = new Vector3[_segments];
        _b = new Vector3[_segments];
        _c = new Vector3[_segments];
        _d = new Vector3[_segments];
        for (int i = 0; i < _segments; i++)
        {
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            Vector3 p0 = closed ? pts[(i - 1 + n) % n] : i > 0 ? pts[i - 1] : 2f * p1 - p2;
            Vector3 p3 = closed ? pts[(i + 2) % n] : i + 2 < n ? pts[i + 2] : 2f * p2 - p1;
            SetSegment(i, p0, p1, p2, p3);
        }

        _sampleCount = _segments * SamplesPerSegment;
        _cumulative = new float[_sampleCount + 1];
        _samples = new Vector3[_sampleCount + 1];
        _speedStart = new float[_sampleCount];
        _speedEnd = new float[_sampleCount];
        // Accumulate in double so long paths do not drift.
        double total = 0;
        for (int k = 0; k < _sampleCount; k++)
        {
            int seg = k / SamplesPerSegment;
            float u0 = (k - seg * SamplesPerSegment) * InvSamples;
            _samples[k] = Evaluate(seg, u0);
            _cumulative[k] = (float)total;
            _speedStart[k] = Derivative(seg, u0).Length();
            _speedEnd[k] = Derivative(seg, u0 + InvSamples).Length();
            total += IntervalLength(seg, u0, u0 + InvSamples);
        }
        _samples[_sampleCount] = Evaluate(_segments - 1, 1f);
        _cumulative[_sampleCount] = (float)total;
        Length = (float)total;

        _segCentre = new Vector3[_segments];
        _segRadius = new float[_segments];
        for (int seg = 0; seg < _segments; seg++)
        {
            int k0 = seg * SamplesPerSegment, k1 = k0 + SamplesPerSegment;
            var min = _samples[k0];
            var max = min;
            for (int k = k0 + 1; k <= k1; k++) { min = Vector3.Min(min, _samples[k]); max = Vector3.Max(max, _samples[k]); }
            var c = 0.5f * (min + max);
            float r = 0f;
            for (int k = k0; k <= k1; k++) r = MathF.Max(r, Vector3.Distance(c, _samples[k]));
            // A sphere holding both ends of a chord holds the whole chord.
            _segCentre[seg] = c;
            _segRadius[seg] = r;
        }
    }

    void SetSegment(int i, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        // Centripetal knots (alpha = 0.5) in Hermite form: no cusps or self-loops within a segment.
        float t12 = MathF.Sqrt(Vector3.Distance(p1, p2));
        float t01 = MathF.Sqrt(Vector3.Distance(p0, p1));
        float t23 = MathF.Sqrt(Vector3.Distance(p2, p3));
        if (t01 < 1e-6f) t01 = t12;
        if (t23 < 1e-6f) t23 = t12;

        var m1 = p2 - p1 + t12 * ((p1 - p0) / t01 - (p2 - p0) / (t01 + t12));
        var m2 = p2 - p1 + t12 * ((p3 - p2) / t23 - (p3 - p1) / (t12 + t23));

        _a[i] = 2f * (p1 - p2) + m1 + m2;
        _b[i] = 3f * (p2 - p1) - 2f * m1 - m2;
        _c[i] = m1;
        _d[i] = p1;
    }

    Vector3 Evaluate(int seg, float u) => ((_a[seg] * u + _b[seg]) * u + _c[seg]) * u + _d[seg];

    Vector3 Derivative(int seg, float u) => (3f * _a[seg] * u + 2f * _b[seg]) * u + _c[seg];

    double IntervalLength(int seg, float u0, float u1)
    {
        // 3-point Gauss-Legendre on the speed; far more accurate than the chord for the same sample count.
        const float node = 0.7745967f;
        float half = 0.5f * (u1 - u0), mid = 0.5f * (u0 + u1);
        double s = 5.0 * Derivative(seg, mid - half * node).Length()
                 + 8.0 * Derivative(seg, mid).Length()
                 + 5.0 * Derivative(seg, mid + half * node).Length();
        return s / 9.0 * half;
    }

    float WrapDistance(float distance, EndOfPath end)
    {
        if (float.IsNaN(distance)) return 0f;
        if (end == EndOfPath.Stop) return Math.Clamp(distance, 0f, Length);
        if (!float.IsFinite(distance) || Length <= 0f) return 0f;
        float s = distance - MathF.Floor(distance / Length) * Length;
        if (s >= Length) s -= Length;
        return s < 0f ? 0f : s;
    }

    void Locate(float distance, EndOfPath end, out int k, out int seg, out float u)
    {
        float s = WrapDistance(distance, end);
        var cum = _cumulative;
        int lo = 0, hi = _sampleCount - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (cum[mid] <= s) lo = mid; else hi = mid - 1;
        }
        float span = cum[lo + 1] - cum[lo];
        float t = span > 0f ? Math.Clamp((s - cum[lo]) / span, 0f, 1f) : 0f;
        k = lo;
        seg = lo / SamplesPerSegment;
        u = (lo - seg * SamplesPerSegment + InverseArcFraction(lo, span, t)) * InvSamples;
    }

    /// <summary>
    /// Parameter fraction within table interval k at arc fraction t. Linear in t would make the speed ripple
    /// where |dp/du| varies; a cubic Hermite with du/ds matched at both ends keeps it near 1.
    /// </summary>
    float InverseArcFraction(int k, float span, float t)
    {
        // Slopes above 3 could overshoot (Fritsch-Carlson); that only happens near zero speed.
        float scale = span * SamplesPerSegment;
        float s0 = _speedStart[k], s1 = _speedEnd[k];
        float m0 = s0 * 3f > scale ? scale / s0 : 3f;
        float m1 = s1 * 3f > scale ? scale / s1 : 3f;
        float t2 = t * t, t3 = t2 * t;
        float h = (t3 - 2f * t2 + t) * m0 + (3f * t2 - 2f * t3) + (t3 - t2) * m1;
        return Math.Clamp(h, 0f, 1f);
    }

    Vector3 TangentAt(int k, int seg, float u)
    {
        var t = Derivative(seg, u);
        float len2 = t.LengthSquared();
        if (len2 > 1e-12f) return t / MathF.Sqrt(len2);
        // Zero speed happens at the ends of a closed two-point path; the table chord still has a direction.
        var chord = _samples[k + 1] - _samples[k];
        len2 = chord.LengthSquared();
        return len2 > 1e-12f ? chord / MathF.Sqrt(len2) : Vector3.UnitZ;
    }

    float DistanceSqAt(float g, Vector3 point) => Vector3.DistanceSquared(EvaluateTable(g), point);

    /// <summary>Point at table parameter g (sample index plus fraction), the inverse map of the distance lookup.</summary>
    Vector3 EvaluateTable(float g)
    {
        SplitTableParameter(g, out int k, out float f);
        int seg = k / SamplesPerSegment;
        return Evaluate(seg, (k - seg * SamplesPerSegment + f) * InvSamples);
    }

    float DistanceAtTableParameter(float g)
    {
        SplitTableParameter(g, out int k, out float f);
        if (f <= 0f) return _cumulative[k];
        int seg = k / SamplesPerSegment;
        float u0 = (k - seg * SamplesPerSegment) * InvSamples;
        return _cumulative[k] + (float)IntervalLength(seg, u0, u0 + f * InvSamples);
    }

    void SplitTableParameter(float g, out int k, out float f)
    {
        float n = _sampleCount;
        if (Closed) { g -= MathF.Floor(g / n) * n; }
        g = Math.Clamp(g, 0f, n);
        k = Math.Min((int)g, _sampleCount - 1);
        f = Math.Clamp(g - k, 0f, 1f);
    }
}
