using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>One camera change along the event path.</summary>
public sealed class PathEvent
{
    public float distance;
    public SceneObject? eventTrigger;
    public CameraController.CameraAngle cameraAngle;
}

/// <summary>Places camera-angle triggers along a path and hands each its angle.</summary>
public sealed class PathEvents : Behaviour
{
    public TrackPath? path;
    public Template? evenTriggerPrefab;
    public PathEvent[] pathEvents = Array.Empty<PathEvent>();

    protected override void Awake()
    {
        foreach (var e in pathEvents)
        {
            if (e.eventTrigger == null) continue;
            var t = e.eventTrigger.GetBehaviour<EventTrigger>();
            if (t != null) t.cameraAngle = e.cameraAngle;
        }
    }

    /// <summary>
    /// The placement step a level editor runs after an edit: creates missing triggers, and moves
    /// existing ones to their distance along the path (wrapping past its end).
    /// </summary>
    public void OnEdited()
    {
        foreach (var e in pathEvents)
        {
            if (e.eventTrigger == null)
            {
                if (evenTriggerPrefab == null) continue;
                e.eventTrigger = World.Instantiate(evenTriggerPrefab, Transform);
                var t = e.eventTrigger.GetBehaviour<EventTrigger>();
                if (t != null) t.cameraAngle = e.cameraAngle;
            }
            else if (path != null)
            {
                e.eventTrigger.Transform.Position = path.PointAtDistance(e.distance, EndOfPath.Loop);
                e.eventTrigger.Transform.Rotation = path.RotationAtDistance(e.distance, EndOfPath.Loop);
            }
        }
    }
}
