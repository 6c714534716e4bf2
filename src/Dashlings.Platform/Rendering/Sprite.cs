namespace Dashlings.Platform;

/// <summary>A picture: RGBA pixels (row 0 at the top), drawn in code or decoded from downloaded bytes.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>RGBA, 4 bytes a pixel.</summary>
    public byte[] Pixels { get; }
    public int Version { get; private set; }
    /// <summary>Backend handle (an uploaded texture); the platform never reads it.</summary>
    public object? BackendHandle { get; set; }

    public Sprite(string name, int width, int height, byte[]? pixels = null)
    {
        Name = name;
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        Pixels = pixels != null && pixels.Length == Width * Height * 4 ? pixels : new byte[Width * Height * 4];
    }

    /// <summary>Set once the picture is no longer shown anywhere: the backend frees its texture.</summary>
    public bool IsReleased { get; private set; }

    public void MarkChanged() => Version++;

    public void Release() => IsReleased = true;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255 + 0.5f);
        Pixels[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255 + 0.5f);
        Pixels[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255 + 0.5f);
        Pixels[i + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255 + 0.5f);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>Paints with a signed-distance function (negative inside), antialiased over one pixel.</summary>
    public void Paint(Func<float, float, float> sdf, Color color)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = sdf(x + 0.5f, y + 0.5f);
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                if (cover <= 0f) continue;
                var under = GetPixel(x, y);
                float a = color.a * cover;
                float outA = a + under.a * (1 - a);
                if (outA <= 0) continue;
                var mixed = new Color(
                    (color.r * a + under.r * under.a * (1 - a)) / outA,
                    (color.g * a + under.g * under.a * (1 - a)) / outA,
                    (color.b * a + under.b * under.a * (1 - a)) / outA,
                    outA);
                SetPixel(x, y, mixed);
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
