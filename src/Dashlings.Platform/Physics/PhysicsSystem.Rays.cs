using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// Ray casts: through the broad phase, or one by one over the colliders listed by layer when a mask
// picks out only a few shapes.
public sealed partial class PhysicsSystem
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private int rayMask;
    private SceneObject? rayIgnore;

    /// <summary>Whether ray casts report trigger colliders. Default true.</summary>
    public bool RaysHitTriggers { get; set; } = true;

    /// <summary>
    /// The nearest collider on a layer in <paramref name="layerMask"/> along the ray, within
    /// <paramref name="maxDistance"/>. A collider the ray starts inside is skipped.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, null, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, -1, null, out hit);

    /// <summary>As the other overload; colliders on <paramref name="ignore"/> and below it are never hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, SceneObject? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (!IsFinite(origin) || !float.IsFinite(len) || len < 1e-9f || float.IsNaN(maxDistance))
        {
            World.Log.Error("physics: ray cast with origin " + origin + " and direction " + direction + " ignored");
            return false;
        }
        if (maxDistance <= 0f) return false;
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        Flush();
        var dir = direction / len;
        rayMask = layerMask;
        rayIgnore = ignore;
        bool found = FewShapesOn(layerMask, FewShapes)
            ? RayCastListed(J(origin), J(dir), maxDistance, out var proxy, out var normal, out var lambda)
            : jworld.DynamicTree.RayCast(J(origin), J(dir), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        rayIgnore = null;
        if (!found || proxy is not RigidBodyShape shape || !Lookup(shape, out var collider)) return false;
        hit = new RaycastHit(collider, origin + dir * lambda, N(normal), lambda);
        return true;
    }

    /// <summary>
    /// A ray masked to layers holding at most this many shapes tests them one by one instead of walking
    /// the broad phase, whose boxes around the road (thousands of triangles) every ray near it enters.
    /// </summary>
    internal int FewShapes { get; set; } = 64;

    private readonly List<Collider>[] layerColliders = NewLayerLists();
    private readonly int[] layerShapes = new int[32];

    private static List<Collider>[] NewLayerLists()
    {
        var lists = new List<Collider>[32];
        for (int i = 0; i < lists.Length; i++) lists[i] = new List<Collider>();
        return lists;
    }

    private bool FewShapesOn(int layerMask, int most)
    {
        int n = 0;
        for (int l = 0; l < 32; l++)
            if ((layerMask & (1 << l)) != 0 && (n += layerShapes[l]) > most) return false;
        return true;
    }

    // The nearest accepted hit among the listed colliders' shapes, with the same filters and the same
    // strict nearer-than test as the broad phase's ray query.
    private bool RayCastListed(in JVector origin, in JVector dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
    {
        proxy = null;
        normal = default;
        lambda = maxDistance;
        bool found = false;
        for (int l = 0; l < 32; l++)
        {
            if ((rayMask & (1 << l)) == 0) continue;
            var list = layerColliders[l];
            for (int i = 0; i < list.Count; i++)
            {
                var shapes = list[i].shapes;
                for (int k = 0; k < shapes.Count; k++)
                {
                    var s = shapes[k];
                    if (s.RigidBody is null || !MayHit(s.WorldBoundingBox, origin, dir, lambda) || !RayPre(s)) continue;
                    if (!s.RayCast(origin, dir, out var n, out var t) || !(t < lambda)) continue;
                    if (!RayPost(new DynamicTree.RayCastResult { Entity = s, Lambda = t, Normal = n })) continue;
                    proxy = s;
                    normal = n;
                    lambda = t;
                    found = true;
                }
            }
        }
        return found;
    }

    // Slab test against a slightly grown box: it only rules out shapes the ray cannot reach.
    private static bool MayHit(in JBoundingBox b, in JVector o, in JVector d, float maxLambda)
    {
        const float pad = 1e-3f;
        float t0 = 0f, t1 = maxLambda;
        return Slab(o.X, d.X, b.Min.X - pad, b.Max.X + pad, ref t0, ref t1)
            && Slab(o.Y, d.Y, b.Min.Y - pad, b.Max.Y + pad, ref t0, ref t1)
            && Slab(o.Z, d.Z, b.Min.Z - pad, b.Max.Z + pad, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float inv = 1f / d;
        float a = (min - o) * inv, b = (max - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private void File(Collider c)
    {
        Unfile(c);
        int l = c.SceneObject.Layer & 31;
        c.filedLayer = l;
        c.filedShapes = c.shapes.Count;
        layerColliders[l].Add(c);
        layerShapes[l] += c.filedShapes;
    }

    private void Unfile(Collider c)
    {
        if (c.filedLayer < 0) return;
        layerColliders[c.filedLayer].Remove(c);
        layerShapes[c.filedLayer] -= c.filedShapes;
        c.filedLayer = -1;
        c.filedShapes = 0;
    }

    /// <summary>An object's layer changed: its colliders move to that layer's list.</summary>
    internal void LayerChanged(SceneObject o)
    {
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Collider c && c.filedLayer >= 0) File(c);
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape s || IsParked(s.RigidBody) || !Lookup(s, out var c)) return false;
        if ((rayMask & LayerBit(c)) == 0) return false;
        if (c.IsTrigger && !RaysHitTriggers) return false;
        if (rayIgnore is not null && IsUnder(c.SceneObject, rayIgnore)) return false;
        return true;
    }

    // A ray starting inside a shape reports lambda 0 with a zero normal: skip that shape.
    private static bool RayPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;

    internal static int LayerBit(Collider c) => 1 << (c.SceneObject.Layer & 31);
}
