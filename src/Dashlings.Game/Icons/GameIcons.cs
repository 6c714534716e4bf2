/*
 * Builds flat icons from signed-distance shapes, each exposed as a property that asks Get for a
 * sprite by name. Get returns the cached sprite, or makes one that holds the property's drawing
 * callback. A callback is a run of Fill calls in painter's order: rims and backgrounds come first,
 * details land on top, so reordering them hides parts. Shapes use icon space, -1 to 1 with y up;
 * only the sky writes pixels itself. The cache is the one mutable state, and its lock guards both
 * lookups and clearing.
 */
using System.Numerics;
using Dashlings.Platform;
using static Dashlings.Game.Icons.Sdf;

namespace Dashlings.Game.Icons;

/// <summary>
/// The game's icons, drawn in code the first time each is asked for and shared for the rest of
/// the run. Icons meant to be tinted (arrows, play, note, speaker, close, home, restart, tap,
/// runner) are white; the others carry their own colours and are shown with a white tint.
/// </summary>
public static class GameIcons
{
    /// <summary>
    /// Default width and height in pixels. Shapes do not depend on it: at 128, one icon unit is 64
    /// pixels, so a 0.1 rim comes out 6.4 pixels wide.
    /// </summary>
    public const int Size = 128;

    private static readonly Color Ink = Color.Hex("#1D3557");
    private static readonly Color Gold = Color.Hex("#FFD166");
    private static readonly Color DeepGold = Color.Hex("#F9A620");
    private static readonly Color Amber = Color.Hex("#FFB703");
    private static readonly Color Orange = Color.Hex("#FB8500");
    private static readonly Color Rose = Color.Hex("#EF476F");
    private static readonly Color Steel = Color.Hex("#E3E8EF");

    /// <summary>
    /// Keyed by exact name. A name must belong to one icon only, because a hit returns the stored
    /// sprite and ignores the callback and size passed with the request.
    /// </summary>
    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs after the field initialisers, so the cache exists when the callback is registered. Once
    /// cleared, the next request for a name makes a new sprite, while code still holding the
    /// earlier one keeps that object.
    /// </summary>
    static GameIcons() => StaticState.Register(() => { lock (cache) cache.Clear(); });

    /// <summary>
    /// The lock spans both lookup and insert, so two threads asking for the same name get the same
    /// sprite. The callback is handed to the sprite, not called here; as workers may paint,
    /// callbacks should keep to their own sprite, locals and the readonly colours, as they do now.
    /// </summary>
    private static Sprite Get(string name, Action<Sprite> draw, int width = Size, int height = Size)
    {
        lock (cache)
        {
            if (cache.TryGetValue(name, out var s)) return s;
            s = new Sprite("icon " + name, width, height, draw);
            cache[name] = s;
            return s;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Makes every icon now; in a window (<see cref="Sprite.PaintOnWorkers"/>) workers paint them.</summary>
    public static void Prepare() => WarmUp();

    /// <summary>
    /// Makes every icon now, so a result panel shown mid-run does not make its badges then. Each is
    /// painted when first shown, unless a worker already has.
    /// </summary>
    public static void WarmUp()
    {
        // Reading a property is what puts its sprite in the cache, so a new icon joins the warm-up
        // only by being listed here. The cache, not this array, keeps the sprites alive
        // afterwards.
        Sprite[] all = { Coin, Lock, ArrowLeft, ArrowRight, Play, MusicNote, Speaker, MuteSlash, Crown, Skull, Close, Video, Star, Flag, Home, Restart, Pencil, Runner, Tap, Pause };
        GC.KeepAlive(all);
    }

    /// <summary>Four tiles: the maker's other games.</summary>
    public static Sprite Games => Get("games", s =>
    {
        // Each tile reaches from 0.10 to 0.74 on either axis (0.42 plus or minus 0.32), leaving a
        // gap of 0.2 between neighbours.
        foreach (var c in new[] { V(-0.42f, -0.42f), V(0.42f, -0.42f), V(-0.42f, 0.42f), V(0.42f, 0.42f) })
            Fill(s, p => Box(p, c, V(0.32f, 0.32f), 0.12f), Color.White);
    });

    public static Sprite Coin => Get("coin", s =>
    {
        Fill(s, p => Circle(p, Vector2.Zero, 0.96f), Ink);
        Fill(s, p => Circle(p, Vector2.Zero, 0.86f), DeepGold);
        Fill(s, p => Circle(p, Vector2.Zero, 0.68f), Gold);
        // Built outside the shape function, so evaluating the distance at a point does not rebuild
        // the array.
        var star = StarPoints(V(0, -0.02f), 0.46f, 0.2f);
        Fill(s, p => Polygon(p, star, 0.02f), DeepGold);
        // A glint on the upper left, about 109 to 166 degrees. Radius 0.77 is midway between the
        // discs of 0.68 and 0.86, so the stroke stays inside the deep gold ring.
        Fill(s, p => Arc(p, Vector2.Zero, 0.77f, 0.09f, 1.9f, 2.9f), new Color(1, 1, 1, 0.75f));
    });

    public static Sprite Lock => Get("lock", s =>
    {
        // Half a ring with two straight legs. Arc takes a full stroke width but Segment a radius,
        // hence w * 0.5 for the legs. Widths 0.34 and 0.16 leave a rim of 0.09 on each side, and
        // the body, whose top is at 0.16, is painted later over the leg ends.
        Func<Vector2, float, float> shackle = (p, w) => Union(Arc(p, V(0, 0.22f), 0.38f, w, 0f, MathF.PI),
            Union(Segment(p, V(-0.38f, 0.22f), V(-0.38f, -0.1f), w * 0.5f), Segment(p, V(0.38f, 0.22f), V(0.38f, -0.1f), w * 0.5f)));
        Fill(s, p => shackle(p, 0.34f), Ink);
        Fill(s, p => shackle(p, 0.16f), Steel);
        var c = V(0, -0.38f);
        Fill(s, p => Box(p, c, V(0.72f, 0.54f), 0.2f), Ink);
        Fill(s, p => Box(p, c, V(0.64f, 0.46f), 0.14f), Amber);
        // The second distance is negative below y = -0.62, so the intersection shades only the
        // bottom 0.22 of the amber body and keeps its rounded corners.
        Fill(s, p => Intersect(Box(p, c, V(0.64f, 0.46f), 0.14f), p.Y + 0.62f), Orange);
        var hole = new[] { V(-0.07f, -0.3f), V(0.07f, -0.3f), V(0.11f, -0.58f), V(-0.11f, -0.58f) };
        Fill(s, p => Union(Circle(p, V(0, -0.26f), 0.13f), Polygon(p, hole)), Ink);
    });

    public static Sprite ArrowLeft => Get("arrow left", s =>
        Fill(s, p => Union(Segment(p, V(0.22f, 0.6f), V(-0.34f, 0f), 0.17f), Segment(p, V(-0.34f, 0f), V(0.22f, -0.6f), 0.17f)), Color.White));

    /// <summary>
    /// ArrowLeft with every x negated; change both together to keep the pair symmetrical.
    /// </summary>
    public static Sprite ArrowRight => Get("arrow right", s =>
        Fill(s, p => Union(Segment(p, V(-0.22f, 0.6f), V(0.34f, 0f), 0.17f), Segment(p, V(0.34f, 0f), V(-0.22f, -0.6f), 0.17f)), Color.White));

    public static Sprite Play => Get("play", s =>
    {
        // The box of this triangle sits right of centre on purpose: its corners average x = -0.03,
        // which balances the mark around the middle.
        var tri = new[] { V(-0.38f, 0.62f), V(0.66f, 0f), V(-0.38f, -0.62f) };
        Fill(s, p => Polygon(p, tri, 0.12f), Color.White);
    });

    public static Sprite Pause => Get("pause", s =>
        Fill(s, p => Union(Box(p, V(-0.26f, 0f), V(0.15f, 0.56f), 0.08f), Box(p, V(0.26f, 0f), V(0.15f, 0.56f), 0.08f)), Ink));

    public static Sprite MusicNote => Get("music", s =>
    {
        var beam = new[] { V(-0.3f, 0.42f), V(0.68f, 0.6f), V(0.68f, 0.9f), V(-0.3f, 0.72f) };
        Fill(s, p =>
        {
            // The stems' right edges, at -0.235 and 0.705, nearly match those of the note heads,
            // -0.23 and 0.71, so each stem rises flush from its head.
            float d = Ellipse(p, V(-0.5f, -0.52f), V(0.27f, 0.21f));
            d = Union(d, Ellipse(p, V(0.44f, -0.36f), V(0.27f, 0.21f)));
            d = Union(d, Box(p, V(-0.295f, 0.08f), V(0.06f, 0.62f)));
            d = Union(d, Box(p, V(0.645f, 0.26f), V(0.06f, 0.62f)));
            return Union(d, Polygon(p, beam));
        }, Color.White);
    });

    public static Sprite Speaker => Get("speaker", s =>
    {
        var cone = new[] { V(-0.36f, 0.26f), V(0.06f, 0.62f), V(0.06f, -0.62f), V(-0.36f, -0.26f) };
        Fill(s, p => Union(Box(p, V(-0.55f, 0f), V(0.2f, 0.26f), 0.06f), Polygon(p, cone, 0.04f)), Color.White);
        // Both waves are centred on the cone's mouth at x = 0.06 and open about 49 degrees above
        // and below the horizontal.
        Fill(s, p => Union(Arc(p, V(0.06f, 0f), 0.36f, 0.12f, -0.85f, 0.85f), Arc(p, V(0.06f, 0f), 0.66f, 0.12f, -0.85f, 0.85f)), Color.White);
    });

    public static Sprite Crown => Get("crown", s =>
    {
        var pts = new[] { V(-0.74f, -0.55f), V(0.74f, -0.55f), V(0.8f, 0.42f), V(0.38f, 0.02f), V(0f, 0.58f), V(-0.38f, 0.02f), V(-0.8f, 0.42f) };
        // The whole silhouette, balls included, goes down first in ink. The gold polygon is 0.1
        // smaller and the rose balls 0.08 smaller, and that difference is the visible outline.
        Fill(s, p => Union(Polygon(p, pts, 0.1f), Union(Circle(p, V(-0.8f, 0.5f), 0.17f), Union(Circle(p, V(0.8f, 0.5f), 0.17f), Circle(p, V(0, 0.66f), 0.17f)))), Ink);
        Fill(s, p => Polygon(p, pts, 0f), Gold);
        Fill(s, p => Box(p, V(0, -0.43f), V(0.72f, 0.12f)), DeepGold);
        Fill(s, p => Union(Circle(p, V(-0.8f, 0.5f), 0.09f), Union(Circle(p, V(0.8f, 0.5f), 0.09f), Circle(p, V(0, 0.66f), 0.09f))), Rose);
        Fill(s, p => Circle(p, V(0, -0.43f), 0.08f), Rose);
    });

    public static Sprite Skull => Get("skull", s =>
    {
        // Growing the radius, the half size and the corner radius together moves the whole edge
        // outward by exactly grow, so the 0.08 rim is even around the corners too.
        Func<Vector2, float, float> head = (p, grow) => Union(Circle(p, V(0, 0.14f), 0.7f + grow), Box(p, V(0, -0.48f), V(0.4f + grow, 0.3f + grow), 0.12f + grow));
        Fill(s, p => head(p, 0.08f), Ink);
        Fill(s, p => head(p, 0f), Color.White);
        Fill(s, p => Union(Circle(p, V(-0.28f, 0.06f), 0.18f), Circle(p, V(0.28f, 0.06f), 0.18f)), Ink);
        var nose = new[] { V(0, -0.12f), V(0.09f, -0.28f), V(-0.09f, -0.28f) };
        Fill(s, p => Polygon(p, nose), Ink);
        // The slits end at y = -0.76, just above the jaw's lower edge at -0.78, so they stay
        // within the white.
        Fill(s, p => Union(Box(p, V(-0.14f, -0.62f), V(0.03f, 0.14f)), Union(Box(p, V(0f, -0.62f), V(0.03f, 0.14f)), Box(p, V(0.14f, -0.62f), V(0.03f, 0.14f)))), Ink);
    });

    /// <summary>The "off" mark laid over a sound icon: a rose bar with a dark rim, corner to corner.</summary>
    public static Sprite MuteSlash => Get("mute slash", s =>
    {
        Fill(s, p => Segment(p, V(-0.66f, 0.66f), V(0.66f, -0.66f), 0.17f), Ink);
        Fill(s, p => Segment(p, V(-0.66f, 0.66f), V(0.66f, -0.66f), 0.1f), Rose);
    });

    public static Sprite Close => Get("close", s =>
        Fill(s, p => Union(Segment(p, V(-0.5f, 0.5f), V(0.5f, -0.5f), 0.16f), Segment(p, V(-0.5f, -0.5f), V(0.5f, 0.5f), 0.16f)), Color.White));

    /// <summary>A video badge: a red rounded screen with a play mark.</summary>
    public static Sprite Video => Get("video", s =>
    {
        Fill(s, p => Box(p, Vector2.Zero, V(0.94f, 0.68f), 0.28f), Color.White);
        Fill(s, p => Box(p, Vector2.Zero, V(0.84f, 0.58f), 0.2f), Rose);
        var tri = new[] { V(-0.24f, 0.32f), V(0.38f, 0f), V(-0.24f, -0.32f) };
        Fill(s, p => Polygon(p, tri, 0.05f), Color.White);
    });

    public static Sprite Star => Get("star", s =>
    {
        // A star with one point up reaches higher than it does low. Centring it at -0.06 evens
        // that out: with the 0.1 rim it spans about 0.86 to -0.82.
        var pts = StarPoints(V(0, -0.06f), 0.82f, 0.38f);
        Fill(s, p => Polygon(p, pts, 0.1f), Ink);
        Fill(s, p => Polygon(p, pts, 0f), Gold);
        var inner = StarPoints(V(0, -0.06f), 0.5f, 0.22f);
        // Keeps the highlight where x + 0.3y is positive, right of a slightly tilted line: (0.2,
        // 0) gives -0.2 and is kept, (-0.2, 0) gives 0.2 and is cut.
        Fill(s, p => Intersect(Polygon(p, inner), -(p.X + p.Y * 0.3f)), new Color(1, 1, 1, 0.35f));
    });

    /// <summary>A checkered finish flag on a pole.</summary>
    public static Sprite Flag => Get("flag", s =>
    {
        Fill(s, p => Segment(p, V(-0.7f, -0.9f), V(-0.7f, 0.8f), 0.08f), Ink);
        Fill(s, p => Circle(p, V(-0.7f, 0.84f), 0.12f), Amber);
        var c = V(0.1f, 0.38f);
        var half = V(0.7f, 0.42f);
        Fill(s, p => Box(p, c, half + V(0.06f, 0.06f), 0.06f), Ink);
        Fill(s, p => Box(p, c, half), Color.White);
        const int cols = 5, rows = 3;
        // Cells come out square: 1.4 / 5 and 0.84 / 3 are both 0.28. Changing the flag's half size
        // or the counts alone would stretch them.
        float cw = half.X * 2f / cols, ch = half.Y * 2f / rows;
        for (int i = 0; i < cols; i++)
            for (int j = 0; j < rows; j++)
            {
                // Even sums get ink, so 8 of the 15 cells are dark, all four corners among them;
                // the others show the white box beneath.
                if ((i + j) % 2 != 0) continue;
                var cc = V(c.X - half.X + cw * (i + 0.5f), c.Y - half.Y + ch * (j + 0.5f));
                Fill(s, p => Box(p, cc, V(cw * 0.5f, ch * 0.5f)), Ink);
            }
    });

    public static Sprite Home => Get("home", s =>
    {
        var roof = new[] { V(-0.86f, 0.02f), V(0f, 0.8f), V(0.86f, 0.02f) };
        // The door is cut out, not painted, so it stays see-through under any tint. It reaches y =
        // -0.92, past the wall's bottom at -0.88, which leaves the doorway open below.
        Fill(s, p => Subtract(Union(Polygon(p, roof, 0.06f), Box(p, V(0, -0.42f), V(0.58f, 0.46f), 0.06f)),
            Box(p, V(0, -0.58f), V(0.17f, 0.34f), 0.05f)), Color.White);
    });

    public static Sprite Restart => Get("restart", s =>
    {
        const float a0 = 0.35f, r = 0.55f;
        var e0 = V(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var radial = V(MathF.Cos(a0), MathF.Sin(a0));
        // Points clockwise along the ring. The arc covers 4.9 radians counter-clockwise from just
        // behind the arrowhead, leaving a gap of about 79 degrees for the head to point into.
        var tangent = V(MathF.Sin(a0), -MathF.Cos(a0));
        var head = new[] { e0 + tangent * 0.34f, e0 + radial * 0.3f - tangent * 0.06f, e0 - radial * 0.3f - tangent * 0.06f };
        Fill(s, p => Union(Arc(p, Vector2.Zero, r, 0.2f, a0 + 0.2f, a0 + 5.1f), Polygon(p, head, 0.03f)), Color.White);
    });

    public static Sprite Pencil => Get("pencil", s =>
    {
        // The pencil is laid out along d, with n across it, so changing d turns the whole icon.
        // Negative multiples of d lie toward the lower left, where the tip ends at -0.8.
        var d = Vector2.Normalize(V(1, 1));
        var n = V(-d.Y, d.X);
        var body = new[] { d * -0.38f + n * 0.17f, d * 0.62f + n * 0.17f, d * 0.62f - n * 0.17f, d * -0.38f - n * 0.17f };
        var tip = new[] { d * -0.44f + n * 0.17f, d * -0.44f - n * 0.17f, d * -0.8f };
        Fill(s, p => Union(Polygon(p, body, 0.03f), Polygon(p, tip, 0.02f)), Ink);
    });

    /// <summary>A little runner silhouette: head and shoulders.</summary>
    public static Sprite Runner => Get("runner", s =>
        Fill(s, p => Union(Circle(p, V(0, 0.46f), 0.3f), Box(p, V(0, -0.42f), V(0.5f, 0.42f), 0.4f)), Color.White));

    /// <summary>A finger-press mark: a dot with two ripples.</summary>
    public static Sprite Tap => Get("tap", s =>
    {
        Fill(s, p => Circle(p, Vector2.Zero, 0.3f), Color.White);
        Fill(s, p => Ring(p, Vector2.Zero, 0.58f, 0.1f), new Color(1, 1, 1, 0.75f));
        Fill(s, p => Ring(p, Vector2.Zero, 0.86f, 0.07f), new Color(1, 1, 1, 0.45f));
    });

    /// <summary>An open level's badge: a white disc in a gold ring, for a number drawn over it.</summary>
    public static Sprite LevelBadge => Get("level badge", s =>
    {
        Fill(s, p => Circle(p, Vector2.Zero, 0.96f), Ink);
        Fill(s, p => Circle(p, Vector2.Zero, 0.88f), DeepGold);
        Fill(s, p => Circle(p, Vector2.Zero, 0.74f), Color.White);
        // The same glint as the coin's, at the middle of the ring between 0.74 and 0.88.
        Fill(s, p => Arc(p, Vector2.Zero, 0.81f, 0.05f, 1.9f, 2.9f), new Color(1, 1, 1, 0.8f));
    });

    /// <summary>Sky to horizon, top to bottom: a backdrop for screens without a 3D view.</summary>
    public static Sprite SkyGradient => Get("sky", s =>
    {
        var top = Color.Hex("#5EC8FF");
        var bottom = Color.Hex("#CDEFFF");
        for (int y = 0; y < s.Height; y++)
        {
            // Row 0 is the top here, unlike icon space. Dividing by Height - 1 makes the last row
            // exactly the bottom colour (255 / 255), and needs a height of at least 2. Fill is not
            // used because it scales both axes by the width, while this sprite is 4 by 256.
            var c = Color.Lerp(top, bottom, y / (float)(s.Height - 1));
            for (int x = 0; x < s.Width; x++) s.SetPixel(x, y, c);
        }
        s.MarkChanged();
    }, 4, 256);
}
