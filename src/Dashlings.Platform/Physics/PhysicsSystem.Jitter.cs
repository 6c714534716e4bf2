using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Dashlings.Platform;

// Reaching into Jitter2 where its API stops: pre-sizing the sets it would otherwise grow mid-race, and
// a smaller pair table.
public sealed partial class PhysicsSystem
{
    // Jitter2 grows a body's contact and connection sets, and its island's body set, the first time they get
    // that big: mid-race, when runners fall. Sized once when the body is made, they do not grow after.
    private const int BodyContacts = 32;
    private const int GroundContacts = 1024;
    private const int IslandBodies = 256;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSetOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JRigidBody> ConnectionsOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JRigidBody> BodiesOf(Island island);

    private static bool presizeUnavailable;

    /// <summary>
    /// Slots of the broad phase's pair table. Jitter2 starts it at 16,384 and scans every slot each step
    /// (a fixed cost, most of an empty world's step); a crowd level holds up to some 3,000 pairs at its peak.
    /// It doubles past half full, to Jitter2's own size, and never shrinks below that again.
    /// </summary>
    internal const int PairTableSlots = 8192;

    private static FieldInfo? pairSetField, pairSlotsField;

    // Only an empty table is swapped: what is in it would have to be re-hashed.
    private void ShrinkPairTable()
    {
        try
        {
            pairSetField ??= typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
            var set = pairSetField?.GetValue(jworld.DynamicTree);
            if (set is null || jworld.DynamicTree.HashSetInfo.Count != 0) return;
            pairSlotsField ??= set.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
            var type = pairSlotsField?.FieldType.GetElementType();
            if (type is null || pairSlotsField!.GetValue(set) is not Array slots || slots.Length <= PairTableSlots) return;
            pairSlotsField.SetValue(set, Array.CreateInstance(type, PairTableSlots));
        }
        catch (Exception e) when (e is FieldAccessException or ArgumentException or TargetException)
        {
            // Another Jitter2 version: it keeps its own size.
        }
    }

    private static void Presize(JRigidBody b, int contacts, int islandBodies)
    {
        if (presizeUnavailable) return;
        try
        {
            ContactSetOf(b).EnsureCapacity(contacts);
            var connections = ConnectionsOf(b);
            if (connections.Capacity < contacts) connections.Capacity = contacts;
            BodiesOf(b.Island).EnsureCapacity(islandBodies);
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException)
        {
            // Another Jitter2 version: it only costs some garbage.
            presizeUnavailable = true;
        }
    }
}
