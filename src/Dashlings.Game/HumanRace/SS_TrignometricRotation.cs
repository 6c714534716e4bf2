using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.HumanRace;

/// <summary>Rocks its object about its start angles, in phase with the time since the scene loaded.</summary>
public sealed class SS_TrignometricRotation : Behaviour
{
    public Vector3 AngleLimit;
    public Vector3 RotationFrequency;
    private Vector3 FinalRotation;
    private Vector3 StartRotation;

    protected override void Start() => StartRotation = Transform.LocalEulerAngles;

    protected override void Update()
    {
        float t = (float)Time.TimeSinceSceneLoad;
        FinalRotation = SineSwing.At(StartRotation, AngleLimit, RotationFrequency, t);
        Transform.LocalEulerAngles = FinalRotation;
    }
}
