using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Dashlings.Platform;

// Reaching into Jitter2 where its API stops: pre-sizing the sets it would otherwise grow mid-race.
public sealed partial class PhysicsSystem
{
    // Jitter2 grows a body's contact and connection sets, and its island's body set, the first time they get
    // that big: mid-race, when runners fall. Sized once when the body is made, they do not grow after.
    private const int BodyContacts = 16;
    private const int GroundContacts = 256;
    private const int IslandBodies = 64;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactSetOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JRigidBody> ConnectionsOf(JRigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JRigidBody> BodiesOf(Island island);

    private static bool presizeUnavailable;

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
