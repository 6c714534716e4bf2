using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// A track path placed in the scene: a smooth curve through control points given in the
/// object's local space, queried in world space by travelled distance.
/// </summary>
public sealed class TrackPath : Behaviour
{
    private readonly PathCurve curve = new();
    private readonly List<Vector3> worldPoints = new();
    private List<Vector3> localPoints = new();
    private bool closed;

    public PathCurve Curve => curve;
    public float Length => curve.Length;
    public bool Closed => closed;
    public IReadOnlyList<Vector3> Points => localPoints;

    /// <summary>Raised when the points change.</summary>
    public event Action? Changed;

    /// <summary>Sets the control points (local to this object) and rebuilds the curve.</summary>
    public void SetPoints(IReadOnlyList<Vector3> points, bool isClosed)
    {
        localPoints = new List<Vector3>(points);
        closed = isClosed;
        Rebuild();
    }

    private void Rebuild()
    {
        worldPoints.Clear();
        var m = Transform.LocalToWorld;
        foreach (var p in localPoints) worldPoints.Add(Vector3.Transform(p, m));
        curve.SetPoints(worldPoints, closed);
        Changed?.Invoke();
    }

    public Vector3 PointAtDistance(float distance, EndOfPath end) => curve.PointAtDistance(distance, end);
    public Quaternion RotationAtDistance(float distance, EndOfPath end) => curve.RotationAtDistance(distance, end);
    public Vector3 TangentAtDistance(float distance, EndOfPath end) => curve.TangentAtDistance(distance, end);
    public float ClosestDistance(Vector3 worldPoint) => curve.ClosestDistance(worldPoint);
}
