namespace Dashlings.Platform;

/// <summary>A picture: RGBA pixels (row 0 at the top), drawn in code or decoded from downloaded bytes.</summary>
public sealed class Sprite
{
    private readonly byte[] pixels;
    // Set while a picture made with a painter has not been painted yet; cleared once it has.
    private volatile Action<Sprite>? painter;
    private bool painting;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel. A picture made with a painter is painted the first time they are read.</summary>
    public byte[] Pixels
    {
        get
        {
            if (painter != null) PaintNow();
            return pixels;
        }
    }
    public int Version { get; private set; }
    /// <summary>Backend handle (an uploaded texture); the platform never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>
    /// In a window, pictures made with a painter start painting on a worker thread as soon as they are made;
    /// otherwise (headless: nobody looks) they are painted when their pixels are first read.
    /// </summary>
    public static bool PaintOnWorkers { get; set; }

    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        this.pixels = pixels != null && pixels.Length == Width * Height * 4 ? pixels : new byte[Width * Height * 4];
    }

    /// <summary>
    /// A picture that <paramref name="paint"/> draws (with <see cref="Paint"/> and <see cref="SetPixel"/>) the first
    /// time its pixels are needed, once; a reader on another thread meanwhile waits for it.
    /// </summary>
    public Sprite(string name, int width, int height, Action<Sprite> paint) : this(name, width, height)
    {
        painter = paint;
        if (PaintOnWorkers) Task.Run(PaintNow);
    }

    /// <summary>True once the picture's pixels are there (always, unless it was made with a painter that has not run).</summary>
    public bool IsPainted => painter == null;

    private void PaintNow()
    {
        lock (pixels)
        {
            // The painter's own drawing reads the pixels too: on its thread they are the ones being painted.
            var paint = painter;
            if (paint == null || painting) return;
            painting = true;
            paint(this);
            // The first painting is the picture, not a change of it.
            Version = 0;
            painter = null;
        }
    }

    /// <summary>Set once the picture is no longer shown anywhere: the backend frees its texture.</summary>
    public bool IsReleased { get; private set; }

    public void MarkChanged() => Version++;

    public void Release() => IsReleased = true;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        Put(Pixels, (y * Width + x) * 4, c);
    }

    private static void Put(byte[] p, int i, Color c)
    {
        p[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f);
        p[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f);
        p[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f);
        p[i + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        return At(Pixels, (y * Width + x) * 4);
    }

    private static Color At(byte[] p, int i) => new(p[i] / 255f, p[i + 1] / 255f, p[i + 2] / 255f, p[i + 3] / 255f);

    /// <summary>Paints with a signed-distance function (negative inside), antialiased over one pixel.</summary>
    public void Paint(Func<float, float, float> sdf, Color color)
    {
        var p = Pixels;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                int i = (y * Width + x) * 4;
                var under = At(p, i);
                float a = color.a * cover;
                float outA = a + under.a * (1 - a);
                if (outA <= 0) continue;
                var mixed = new Color(
                    (color.r * a + under.r * under.a * (1 - a)) / outA,
                    (color.g * a + under.g * under.a * (1 - a)) / outA,
                    (color.b * a + under.b * under.a * (1 - a)) / outA,
                    outA);
                Put(p, i, mixed);
            }
        MarkChanged();
    }
}

/// <summary>A flat picture in the 3D world (signs, glows), facing along the object's forward.</summary>
public sealed class SpriteRenderer : Behaviour
{
    public Sprite? Sprite;
    public Color Color = Color.White;
    /// <summary>World size of the picture.</summary>
    public System.Numerics.Vector2 Size = System.Numerics.Vector2.One;

    protected internal override void Awake() => World.GetSystem<RenderList>().Add(this);
}
