namespace Dashlings.Platform;

// A dynamic body's world pose belongs to the simulation. Moving an ancestor (a limp figure's root that
// its capsule carries on) does not carry the body: it is put back where the simulation left it, before
// the next step and before the frame is drawn, so it is neither teleported nor seen jumping ahead.
// Moving the body's own transform, or asking with MovePosition, still places it.
public sealed partial class PhysicsSystem
{
    protected internal override void BeforeDraw()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var e = bodies[i];
            if (e.WrittenVersion >= 0 && e.Owner is { IsKinematicInternal: false } rb && !rb.hasMovePosition && !rb.hasMoveRotation)
                KeepSimulatedPose(e);
        }
    }

    /// <returns>True when the transform is where the simulation left the body (again).</returns>
    private static bool KeepSimulatedPose(PhysicsBody e)
    {
        var t = e.Object.Transform;
        if (t.OwnVersion != e.WrittenVersion) return false;
        if (t.Position == e.LastPosition && t.Rotation == e.LastRotation) return true;
        // Bodies come parent first, so a bone put back carries its children back with it.
        t.Position = e.LastPosition;
        t.Rotation = e.LastRotation;
        e.LastPosition = t.Position;
        e.LastRotation = t.Rotation;
        e.WrittenVersion = t.OwnVersion;
        return true;
    }
}
