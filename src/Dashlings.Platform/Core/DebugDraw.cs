using System.Numerics;

namespace Dashlings.Platform;

/// <summary>
/// The world's debug lines: code adds them during a frame and the window draws them over the
/// scene (F3 toggles it). Fixed capacity, taken when first switched on, nothing allocated per
/// frame; lines added while it is off are dropped. The backend clears the list after each drawn frame.
/// </summary>
public sealed class DebugDraw
{
    public const int Capacity = 8192;

    private Vector3[] froms = [];
    private Vector3[] tos = [];
    private Color[] colors = [];
    private int count;
    private bool enabled;

    public bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            if (value && froms.Length == 0)
            {
                froms = new Vector3[Capacity];
                tos = new Vector3[Capacity];
                colors = new Color[Capacity];
            }
        }
    }

    public int Count => count;

    public void Line(Vector3 from, Vector3 to, Color color)
    {
        if (!enabled || count >= Capacity) return;
        froms[count] = from;
        tos[count] = to;
        colors[count] = color;
        count++;
    }

    /// <summary>The twelve edges of a box of <paramref name="size"/> around <paramref name="center"/>.</summary>
    public void WireBox(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        if (!enabled) return;
        var h = size * 0.5f;
        var ax = Vector3.Transform(new Vector3(h.X, 0, 0), rotation);
        var ay = Vector3.Transform(new Vector3(0, h.Y, 0), rotation);
        var az = Vector3.Transform(new Vector3(0, 0, h.Z), rotation);
        for (int i = 0; i < 4; i++)
        {
            float sa = (i & 1) == 0 ? -1f : 1f, sb = (i & 2) == 0 ? -1f : 1f;
            // Four edges along each axis.
            Line(center - ax + ay * sa + az * sb, center + ax + ay * sa + az * sb, color);
            Line(center + ax * sa - ay + az * sb, center + ax * sa + ay + az * sb, color);
            Line(center + ax * sa + ay * sb - az, center + ax * sa + ay * sb + az, color);
        }
    }

    public void WireBox(Vector3 center, Vector3 size, Color color) => WireBox(center, size, Quaternion.Identity, color);

    public void Get(int index, out Vector3 from, out Vector3 to, out Color color)
    {
        from = froms[index];
        to = tos[index];
        color = colors[index];
    }

    public void Clear() => count = 0;
}
