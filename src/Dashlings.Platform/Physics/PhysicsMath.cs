/*
 * Holds the stateless helpers the physics code shares: casts to and from Jitter2 types, finiteness
 * tests, turn angles and a hierarchy test.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Dashlings.Platform;

/// <summary>Conversions between System.Numerics and Jitter2 types (same memory layout).</summary>
internal static class PhysicsMath
{
    public static JVector J(Vector3 v) => JVector.UnsafeFrom(v);
    public static JQuaternion J(Quaternion q) => JQuaternion.UnsafeFrom(q);
    public static Vector3 N(in JVector v) => v.UnsafeAs<Vector3>();
    public static Quaternion N(in JQuaternion q) => q.UnsafeAs<Quaternion>();

    public static JMatrix Matrix(Quaternion q) => JMatrix.CreateFromQuaternion(J(q));

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/> seconds.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        // q and -q are the same rotation; a positive W picks the shorter way round, so 270 degrees
        // (W about -0.71) becomes 90 the other way.
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        // A tiny turn has no usable axis, and dividing by a zero length would give NaN.
        if (s < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        // In radians per second: 90 degrees in 0.02 s gives 1.571 / 0.02, about 78.5.
        return axis / s * (angle / dt);
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs makes q and -q count as equal, which keeps the result within 0 to pi; Min stops
        // rounding above 1 from turning Acos into NaN.
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d);
    }

    /// <summary>True when <paramref name="o"/> is <paramref name="root"/> or below it.</summary>
    public static bool IsUnder(SceneObject o, SceneObject root)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }
}
