using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Game.Scenes;

/// <summary>
/// The falling ground's toy: the arrows (or the stick) move a marker over the ground, Space (or
/// the gamepad's X) drops another falling figure from high above it. The oldest goes when there
/// are too many.
/// </summary>
public sealed class PracticeDropper : Behaviour
{
    public Template? figure;
    public float dropHeight = 14f;
    public float speed = 6f;
    public float reach = 9f;
    public int most = 8;
    private readonly Queue<SceneObject> dropped = new();

    public int Dropped => dropped.Count;

    protected override void Update()
    {
        var input = World.Input;
        var p = Transform.Position + (MathUtil.Right * input.GetAxis("Horizontal") + MathUtil.Forward * input.GetAxis("Vertical")) * speed * Time.UnscaledDeltaTime;
        p.X = Math.Clamp(p.X, -reach, reach);
        p.Z = Math.Clamp(p.Z, -reach, reach);
        Transform.Position = p;
        if (!input.GetButtonDown("Jump") || figure == null) return;
        if (dropped.Count >= most) World.Destroy(dropped.Dequeue());
        dropped.Enqueue(World.Instantiate(figure, new Vector3(p.X, dropHeight, p.Z), MathUtil.Euler(0f, World.Random.Range(0f, 360f), 0f)));
    }
}
