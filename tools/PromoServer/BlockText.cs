/*
 * Paints short titles onto a sprite as square blocks, looked up letter by letter in a fixed table.
 * The text is laid out once from its length, then painted in two passes: a darker, larger copy set
 * lower, and the face over it.
 */
using Dashlings.Platform;

namespace PromoServer;

/// <summary>Capital letters in a 5×7 grid of rounded blocks, for the titles on the sample pictures.</summary>
public static class BlockText
{
    /// <summary>
    /// Seven rows of five characters per letter, top row first, '#' for a filled block. Draw
    /// indexes exactly that size, so a smaller glyph would throw. A title with a letter not listed
    /// here needs a new entry.
    /// </summary>
    private static readonly Dictionary<char, string[]> glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
        ['E'] = new[] { "#####", "#....", "#....", "####.", "#....", "#....", "#####" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['K'] = new[] { "#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#" },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['P'] = new[] { "####.", "#...#", "#...#", "####.", "#....", "#....", "#...." },
        ['S'] = new[] { ".####", "#....", "#....", ".###.", "....#", "....#", "####." },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
        ['Y'] = new[] { "#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.." },
        ['Z'] = new[] { "#####", "....#", "...#.", "..#..", ".#...", "#....", "#####" },
    };

    /// <summary>Draws <paramref name="text"/> centred on <paramref name="centreX"/>, its top at <paramref name="top"/>, each block <paramref name="block"/> pixels.</summary>
    public static void Draw(Sprite s, string text, float centreX, float top, float block, Color face, Color edge)
    {
        // A letter takes five blocks plus one of gap, and the last gap is dropped: "PLAY" with
        // blocks of 8 is 4 * 48 - 8 = 184 pixels wide.
        float advance = 6 * block, width = text.Length * advance - block;
        float x0 = centreX - width / 2f;
        // The whole text gets its edge before any face, so no letter's edge covers its neighbour's
        // face.
        foreach (var (color, dx, dy, grow) in new[] { (edge, 0f, block * 0.6f, block * 0.35f), (face, 0f, 0f, 0f) })
            for (int i = 0; i < text.Length; i++)
            {
                // A space or unknown character paints nothing but keeps its place, since positions
                // come from the index.
                if (!glyphs.TryGetValue(text[i], out var rows)) continue;
                for (int r = 0; r < 7; r++)
                    for (int c = 0; c < 5; c++)
                    {
                        if (rows[r][c] != '#') continue;
                        float bx = x0 + i * advance + c * block + block / 2 + dx, by = top + r * block + block / 2 + dy;
                        float h = block / 2 + grow;
                        // The larger of the two axis distances minus the half size is negative
                        // inside a square, zero on its border.
                        s.Paint((x, y) => MathF.Max(MathF.Abs(x - bx), MathF.Abs(y - by)) - h, color);
                    }
            }
    }
}
