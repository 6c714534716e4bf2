using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// A set of weighted targets whose object stands at their weighted centre, refreshed every frame after
/// all LateUpdate calls and before the virtual cameras. A virtual camera that follows this object frames
/// the whole group. Destroyed, inactive and zero-weight members are skipped.
/// </summary>
public sealed class TargetGroup : Behaviour
{
    public struct Member
    {
        public Transform Target;
        public float Weight;
        public float Radius;
    }

    private readonly List<Member> members = new();
    private bool registered;

    public IReadOnlyList<Member> Members => members;
    /// <summary>Bounding radius of the live members around the centre, each member's own radius included; 0 with none.</summary>
    public float Radius { get; private set; }
    public int LiveMemberCount { get; private set; }
    public bool IsEmpty => LiveMemberCount == 0;

    protected internal override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            World.GetSystem<CameraSystem>().Register(this);
        }
    }

    /// <summary>Adds a member, or updates the weight and radius of one already in the group.</summary>
    public void AddMember(Transform t, float weight = 1f, float radius = 0f)
    {
        if (t == null)
        {
            World.Log.Error("target group " + Name + ": cannot add a missing transform");
            return;
        }
        if (!float.IsFinite(weight) || weight < 0f)
        {
            World.Log.Error("target group " + Name + ": weight " + weight + " of " + t.SceneObject.Name + " is not valid; using 0");
            weight = 0f;
        }
        if (!float.IsFinite(radius) || radius < 0f)
        {
            World.Log.Error("target group " + Name + ": radius " + radius + " of " + t.SceneObject.Name + " is not valid; using 0");
            radius = 0f;
        }
        var m = new Member { Target = t, Weight = weight, Radius = radius };
        int i = FindMember(t);
        if (i >= 0) members[i] = m; else members.Add(m);
    }

    public bool RemoveMember(Transform t)
    {
        int i = FindMember(t);
        if (i < 0) return false;
        members.RemoveAt(i);
        return true;
    }

    /// <summary>Index of the member, or -1.</summary>
    public int FindMember(Transform t)
    {
        for (int i = 0; i < members.Count; i++) if (ReferenceEquals(members[i].Target, t)) return i;
        return -1;
    }

    public void Clear() => members.Clear();

    /// <summary>Moves the object to the weighted centre now; the camera system does this every frame.</summary>
    public void Refresh()
    {
        // Members whose objects are gone leave the group for good.
        for (int i = members.Count - 1; i >= 0; i--)
            if (members[i].Target.SceneObject.IsDestroyed) members.RemoveAt(i);

        float total = 0f;
        var sum = Vector3.Zero;
        int live = 0;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m.Weight <= 0f || !m.Target.SceneObject.ActiveInHierarchy) continue;
            sum += m.Target.Position * m.Weight;
            total += m.Weight;
            live++;
        }
        LiveMemberCount = live;
        if (live == 0)
        {
            Radius = 0f;
            return;
        }
        var centre = sum / total;
        Transform.Position = centre;
        float r = 0f;
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            if (m.Weight <= 0f || !m.Target.SceneObject.ActiveInHierarchy) continue;
            r = MathF.Max(r, Vector3.Distance(m.Target.Position, centre) + m.Radius);
        }
        Radius = r;
    }
}
