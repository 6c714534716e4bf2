using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Dashlings.Platform;

// Reaching into Jitter2 where its API stops: pre-sizing the sets it would otherwise grow mid-race, and
// a pair table sized for the scene.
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
    /// Slots of the broad phase's pair table in a scene that reserves none (<see cref="ReservePairs"/>): menus
    /// and obstacle courses, which form up to some 230 pairs. Jitter2 starts it at 16,384 and scans every slot
    /// each step (a fixed cost, most of an empty world's step). Past half full it grows to at least Jitter2's
    /// own size, allocating, and never shrinks below that again; each scene starts at this size again.
    /// </summary>
    internal const int PairTableSlots = 1024;
    private const int MinPairTableSlots = 256;

    private static FieldInfo? pairSetField, pairSlotsField;

    /// <summary>
    /// Sizes the broad phase's pair table for a scene that forms at most this many pairs of nearby shapes
    /// with a moving body at once (a limp figure on the road forms up to some 80): half full at that
    /// peak, so that it never grows mid-level, and no bigger, as every slot is scanned each step.
    /// </summary>
    public void ReservePairs(int pairs)
    {
        int slots = MinPairTableSlots;
        while (slots < 2 * (long)Math.Max(0, pairs) + 2 && slots < (1 << 24)) slots *= 2;
        SizePairTable(slots);
    }

    /// <summary>Slots in the broad phase's pair table now.</summary>
    public int PairTableSize => jworld.DynamicTree.HashSetInfo.TotalSize;

    // The pairs already there are placed again as Jitter2 places them: open addressing on HashCode.Combine of
    // the two node ids, probing forwards.
    private void SizePairTable(int slots)
    {
        try
        {
            pairSetField ??= typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
            var set = pairSetField?.GetValue(jworld.DynamicTree);
            if (set is null) return;
            pairSlotsField ??= set.GetType().GetField("Slots", BindingFlags.Instance | BindingFlags.Public);
            var type = pairSlotsField?.FieldType.GetElementType();
            if (type is null || Marshal.SizeOf(type) != sizeof(long) || pairSlotsField!.GetValue(set) is not Array old) return;
            if (old.Length == slots || jworld.DynamicTree.HashSetInfo.Count * 2 >= slots) return;
            var table = Array.CreateInstance(type, slots);
            var from = PairIds(old);
            var to = PairIds(table);
            int mask = slots - 1;
            foreach (long id in from)
            {
                if (id == 0) continue;
                int i = HashCode.Combine((int)id, (int)(id >> 32)) & mask;
                while (to[i] != 0) i = (i + 1) & mask;
                to[i] = id;
            }
            pairSlotsField.SetValue(set, table);
        }
        catch (Exception e) when (e is FieldAccessException or ArgumentException or TargetException)
        {
            // Another Jitter2 version: it keeps its own size.
        }
    }

    // A pair slot is one 64-bit id, the smaller node id in its low half; 0 is an empty slot.
    private static Span<long> PairIds(Array slots) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, long>(ref MemoryMarshal.GetArrayDataReference(slots)), slots.Length);

    /// <summary>Bodies, contacts and constraints of a crowd level awake at once, with room to spare.</summary>
    private const int SolveOrderEntries = 2048;

    // The deterministic solver sorts what it solves into lists (and bodies into a look-up) that grow the
    // first time a scene is that busy: mid-level, when a crowd falls.
    private void PresizeSolveOrder()
    {
        try
        {
            foreach (var name in (ReadOnlySpan<string>)["handleToIsland", "islandRanges", "sortedContacts", "sortedSmallConstraints", "sortedConstraints"])
            {
                var o = typeof(JWorld).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(jworld);
                if (o is Dictionary<int, int> lookup) lookup.EnsureCapacity(SolveOrderEntries);
                else o?.GetType().GetProperty("Capacity")?.SetValue(o, SolveOrderEntries);
            }
        }
        catch (Exception e) when (e is FieldAccessException or ArgumentException or TargetException or TargetInvocationException)
        {
            // Another Jitter2 version: it only costs some garbage.
        }
    }

    /// <summary>Bodies one island split may walk: a pile of limp figures, with room to spare.</summary>
    private const int IslandSearchBodies = 256;

    // Splitting an island walks it breadth first from both ends through per-thread queues and lists that
    // start at four entries and grow the first time a split walks that far: mid-level, when a figure
    // lying across another slides off it. Sized on the thread that steps the world.
    private static void PresizeIslandSearch()
    {
        try
        {
            var helper = typeof(JWorld).Assembly.GetType("Jitter2.Collision.IslandHelper");
            if (helper is null) return;
            const BindingFlags statics = BindingFlags.Static | BindingFlags.NonPublic;
            foreach (var name in (ReadOnlySpan<string>)["leftSearchQueue", "rightSearchQueue"])
            {
                var f = helper.GetField(name, statics);
                if (f?.FieldType != typeof(Queue<JRigidBody>)) continue;
                if (f.GetValue(null) is Queue<JRigidBody> q) q.EnsureCapacity(IslandSearchBodies);
                else f.SetValue(null, new Queue<JRigidBody>(IslandSearchBodies));
            }
            foreach (var name in (ReadOnlySpan<string>)["visitedBodiesLeft", "visitedBodiesRight"])
            {
                var f = helper.GetField(name, statics);
                if (f?.FieldType != typeof(List<JRigidBody>)) continue;
                if (f.GetValue(null) is List<JRigidBody> l) l.EnsureCapacity(IslandSearchBodies);
                else f.SetValue(null, new List<JRigidBody>(IslandSearchBodies));
            }
        }
        catch (Exception e) when (e is FieldAccessException or ArgumentException or TargetException)
        {
            // Another Jitter2 version: it only costs some garbage.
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
