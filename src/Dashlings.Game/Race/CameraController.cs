/*
 * Holds the level's virtual cameras and selects one by priority. Start finds the camera brain,
 * applies the angle set in cameraAngle and, in a bonus level, points the first three cameras at
 * the crowd's target group. Later calls to SetTarget replace that target, while SwitchCamera
 * changes only the priorities. Other code reaches the controller through the static instance,
 * which the first one to wake takes.
 */
using Dashlings.Platform;

namespace Dashlings.Game.Race;

/// <summary>Chooses which of the level's virtual cameras is live and what the tracking cameras follow.</summary>
public sealed class CameraController : Behaviour
{
    public enum CameraAngle { Back = 0, Side = 1, Top = 2, Win = 3 }

    public static CameraController? instance;

    static CameraController() => StaticState.Register(() => instance = null);

    public VirtualCamera[] cameras = Array.Empty<VirtualCamera>();
    public CameraAngle cameraAngle;
    public Transform? currentTarget;

    private CameraBrain? brain;
    private static readonly string[] angleNames = { "Back", "Side", "Top", "Win" };

    protected override void Awake()
    {
        // The first controller stays; a later one removes its whole scene object, not just this
        // behaviour.
        if (instance == null) instance = this;
        else if (instance != this) World.Destroy(SceneObject);
    }

    protected override void Start()
    {
        brain = World.FindObjectOfType<CameraBrain>();
        SwitchCamera(cameraAngle);
        var gm = GameManager.instance;
        if (gm != null && gm.levelType == LevelType.Bonus)
        {
            var group = World.FindObjectOfType<TargetGroup>();
            if (group == null) return;
            // Cameras from the fourth slot on keep the targets they were set up with.
            for (int i = 0; i < 3 && i < cameras.Length; i++)
            {
                cameras[i].Follow = group.Transform;
                cameras[i].LookAt = group.Transform;
            }
            var cam = Camera.Main(World);
            if (cam != null) cam.Subject = group.Transform;
        }
    }

    public void SwitchCamera(CameraAngle angle)
    {
        int a = (int)angle;
        // Cameras are matched by scene object name, so renaming one breaks its selection. A value
        // outside the enum, say 7, becomes "7", and cameras without that name all get priority 0.
        string name = a >= 0 && a < angleNames.Length ? angleNames[a] : angle.ToString();
        foreach (var cam in cameras)
            if (cam != null) cam.Priority = cam.SceneObject.Name == name ? 1 : 0;
    }

    public void StopTracking()
    {
        // Priorities are untouched, so StartTracking brings back the same choice of camera.
        foreach (var cam in cameras) if (cam != null) cam.SceneObject.SetActive(false);
    }

    public void StartTracking()
    {
        foreach (var cam in cameras) if (cam != null) cam.SceneObject.SetActive(true);
    }

    public void SetTarget(Transform? target)
    {
        for (int i = 0; i < 3 && i < cameras.Length; i++)
        {
            cameras[i].Follow = target;
            cameras[i].LookAt = target;
        }
        currentTarget = target;
        // The line of sight to keep clear runs to the runner's hips, which go with its limp body.
        var runner = target != null ? target.SceneObject.GetBehaviour<CharacterController>() : null;
        var cam = Camera.Main(World);
        // Something that is not a runner, or a runner without hips, is its own subject; a null
        // target clears the subject too.
        if (cam != null) cam.Subject = runner != null && runner.hips != null ? runner.hips : target;
    }

    public Transform? GetTarget() => currentTarget;

    /// <summary>A short shake of the view (a knock-down): the race's camera only, never a menu's.</summary>
    public void Punch(float strength = 0.22f, float seconds = 0.35f)
    {
        // The brain is found in Start, so a call before that does nothing.
        if (brain != null) brain.Shake(strength, seconds);
    }
}
