using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using static Dashlings.Platform.PhysicsMath;

namespace Dashlings.Platform;

// What may touch what. One rule (KeptApart) serves both places Jitter2 asks: the broad phase when a
// pair of shapes first comes near, and the narrow phase for every paired shape each step.
public sealed partial class PhysicsSystem
{
    // Bit b of entry a: layers a and b neither collide nor meet as triggers.
    private readonly uint[] ignoredLayers = new uint[32];

    /// <summary>
    /// Makes objects on two layers pass through each other and never meet as triggers (or undoes it).
    /// Ray casts are not affected: they take their own layer mask.
    /// </summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            World.Log.Error("physics: layers " + layerA + " and " + layerB + " are not both between 0 and 31; ignored");
            return;
        }
        if (ignore) { ignoredLayers[layerA] |= 1u << layerB; ignoredLayers[layerB] |= 1u << layerA; }
        else { ignoredLayers[layerA] &= ~(1u << layerB); ignoredLayers[layerB] &= ~(1u << layerA); }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (ignoredLayers[layerA] & (1u << layerB)) != 0;

    private bool LayersIgnored(Collider a, Collider b) =>
        (ignoredLayers[a.SceneObject.Layer & 31] & (1u << (b.SceneObject.Layer & 31))) != 0;

    /// <summary>
    /// Whether two colliders (either may be unknown) never form a contact: a trigger only overlaps, two
    /// layers may ignore each other, bones of one skeleton do not collide, and neither does a capsule
    /// mover's figure with the mover. <paramref name="withMovers"/> leaves out that last part, which
    /// hangs on where objects sit in the hierarchy and so may change while two shapes stay paired.
    /// </summary>
    private bool KeptApart(Collider? ca, PhysicsBody? ea, Collider? cb, PhysicsBody? eb, bool withMovers)
    {
        if ((ca is not null && ca.IsTrigger) || (cb is not null && cb.IsTrigger)) return true;
        if (ca is not null && cb is not null && LayersIgnored(ca, cb)) return true;
        if (ea is null || eb is null) return false;
        if (ea.Parked || eb.Parked) return true;
        var skeleton = ea.Owner?.skeleton;
        if (skeleton is not null && ReferenceEquals(skeleton, eb.Owner?.skeleton)) return true;
        if (!withMovers) return false;
        return (ea.MoverRoot is not null && IsUnder(eb.Object, ea.MoverRoot))
            || (eb.MoverRoot is not null && IsUnder(ea.Object, eb.MoverRoot));
    }

    // Pairs that can never make a contact stay out of the broad phase's pair set: shapes of one body,
    // pairs without a dynamic body (a runner's animated bones against every road triangle under them),
    // and what the contact rule keeps apart for as long as both shapes exist (a trigger setting or a
    // motion change rebuilds or re-pairs the shapes).
    private bool MayTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ReferenceEquals(ba, bb) || IsParked(ba) || IsParked(bb)) return false;
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        bool knownA = Lookup(sa, out var ca), knownB = Lookup(sb, out var cb);
        return !KeptApart(knownA ? ca : null, ba.Tag as PhysicsBody, knownB ? cb : null, bb.Tag as PhysicsBody, withMovers: false);
    }

    // Asked for each paired shape every step, before the narrow phase looks for a contact.
    private sealed class PairFilter : IBroadPhaseFilter
    {
        private readonly PhysicsSystem system;
        public PairFilter(PhysicsSystem system) { this.system = system; }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (!system.TryGetCollider(proxyA, out _, out var ca) || !system.TryGetCollider(proxyB, out _, out var cb)) return true;
            return !system.KeptApart(ca, ca.body, cb, cb.body, withMovers: true);
        }
    }
}
