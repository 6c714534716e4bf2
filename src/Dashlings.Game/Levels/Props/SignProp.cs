using System.Numerics;
using Dashlings.Platform;
using Dashlings.Game.Levels;
using Dashlings.Game.Race;

namespace Dashlings.Game.Levels.Props;

/// <summary>A warning sign on a post at the road edge whose board keeps turning to the camera.</summary>
public sealed class SignProp : PropKind<SignPlacement>
{
    private static readonly (string, string)[] SymbolWords =
    {
        ("!", "!"), ("arrow-left", "arrow-left"), ("arrow-right", "arrow-right"), ("arrow-up", "arrow-up"),
    };

    public override string Word => "sign";
    public override int ListOrder => 4;

    const float PostHeight = 2.3f;
    const float BoardSize = 1.25f;
    const int Pixels = 128;

    internal override SignPlacement Read(FieldReader r, PropSite site) =>
        new() { Symbol = r.Choice("symbol", SymbolWords, "!")!, Side = r.Choice("side", PropFields.SideWords, RoadSide.Right) };

    public override void Build(BuildContext ctx, SignPlacement p)
    {
        float lateral = (p.Side == RoadSide.Left ? -1f : 1f) * (ctx.HalfRoad - 0.45f);
        var pose = ctx.RoutePose(p.At, lateral);
        var m = ctx.Decor.At(p.At);
        MeshKit.Cylinder(m, pose, Vector3.Zero, 0.07f, PostHeight, 6, LevelPalette.Steel);
        MeshKit.Cylinder(m, pose, Vector3.Zero, 0.2f, 0.08f, 8, LevelPalette.Dark);

        var board = ctx.CreateOnRoute("Sign", p.At, lateral);
        board.Transform.Position += Vector3.UnitY * (PostHeight + BoardSize * 0.45f);
        var sprite = ctx.SharedSprite("sign " + p.Symbol, () => Draw(p.Symbol));
        board.AddBehaviour<SpriteRenderer>(r => { r.Sprite = sprite; r.Size = new Vector2(BoardSize, BoardSize); });
        board.AddBehaviour<FaceCameraOnStart>();
    }

    /// <summary>A yellow rounded board with a dark rim and its symbol.</summary>
    public static Sprite Draw(string symbol) => new("Sign " + symbol, Pixels, Pixels, s => Paint(s, symbol));

    private static void Paint(Sprite s, string symbol)
    {
        const float c = Pixels * 0.5f;
        s.Paint((x, y) => RoundedBox(x - c, y - c, c - 3f, c - 3f, 22f), LevelPalette.Ink);
        s.Paint((x, y) => RoundedBox(x - c, y - c, c - 12f, c - 12f, 15f), LevelPalette.Stripe);
        switch (symbol)
        {
            case "!":
                s.Paint((x, y) => RoundedBox(x - c, y - (c - 10f), 9f, 30f, 8f), LevelPalette.Ink);
                s.Paint((x, y) => Circle(x - c, y - (c + 36f), 10f), LevelPalette.Ink);
                break;
            case "arrow-up":
                s.Paint((x, y) => Arrow(-(y - c), x - c), LevelPalette.Ink);
                break;
            case "arrow-left":
                s.Paint((x, y) => Arrow(-(x - c), y - c), LevelPalette.Ink);
                break;
            default:
                s.Paint((x, y) => Arrow(x - c, y - c), LevelPalette.Ink);
                break;
        }
    }

    private static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    /// <summary>Signed distance to a box of half extents (hx, hy) with rounded corners.</summary>
    private static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>An arrow pointing along +x: a shaft and a triangular head, in board pixels around the centre.</summary>
    private static float Arrow(float x, float y)
    {
        float shaft = RoundedBox(x + 12f, y, 24f, 9f, 4f);
        // Head: the triangle with tip (38, 0) and back corners (2, ±32), as the largest of its edge distances.
        float back = 2f - x;
        float edge = ((x - 38f) * 32f + MathF.Abs(y) * 36f) / MathF.Sqrt(32f * 32f + 36f * 36f);
        float head = MathF.Max(back, edge);
        return MathF.Min(shaft, head);
    }
}

/// <summary>
/// Adds the sign's <see cref="Billboard"/> on the first frame: a billboard finds the main camera when
/// it is created, and a scene may build its camera after the level.
/// </summary>
public sealed class FaceCameraOnStart : Behaviour
{
    protected override void Start()
    {
        if (SceneObject.GetBehaviour<Billboard>() == null) SceneObject.AddBehaviour<Billboard>();
        World.Destroy(this);
    }
}

/// <summary>The fields of a sign in a level file.</summary>
public sealed record SignPlacement : PropPlacement
{
    /// <summary>"arrow-left", "arrow-right", "arrow-up" or "!".</summary>
    public string Symbol { get; init; } = "!";
    public RoadSide Side { get; init; }
}
