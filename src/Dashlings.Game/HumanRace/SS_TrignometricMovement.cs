using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>Swings its object about its start position along the world axes, in phase with the time since the scene loaded.</summary>
public sealed class SS_TrignometricMovement : Behaviour
{
    public Vector3 Distance;
    public Vector3 MovementFrequency;
    private Vector3 Moveposition;
    private Vector3 startPosition;

    protected override void Start() => startPosition = Transform.Position;

    protected override void Update()
    {
        float t = (float)Time.TimeSinceSceneLoad;
        Moveposition = SineSwing.At(startPosition, Distance, MovementFrequency, t);
        Transform.Position = Moveposition;
    }
}
