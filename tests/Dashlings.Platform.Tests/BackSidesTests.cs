using System.Numerics;
using System.Runtime.InteropServices;
using Dashlings.Platform;
using Xunit;

namespace Dashlings.Platform.Tests;

public class BackSidesTests
{
    // A unit cube, flat-shaded (four vertices a face), faces wound counter-clockwise from outside.
    private static MeshData Cube(bool withTop = true)
    {
        var m = new MeshData();
        var c = Color.White;
        Vector3 P(float x, float y, float z) => new(x, y, z);
        m.AddQuad(P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), c); // front (+z)
        m.AddQuad(P(1, 0, 0), P(0, 0, 0), P(0, 1, 0), P(1, 1, 0), c); // back (-z)
        m.AddQuad(P(1, 0, 1), P(1, 0, 0), P(1, 1, 0), P(1, 1, 1), c); // right (+x)
        m.AddQuad(P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), c); // left (-x)
        m.AddQuad(P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), c); // bottom (-y)
        if (withTop) m.AddQuad(P(0, 1, 1), P(1, 1, 1), P(1, 1, 0), P(0, 1, 0), c); // top (+y)
        return m;
    }

    [Fact]
    public void A_closed_solid_gets_no_copies_even_with_its_corners_split_per_face()
    {
        var cube = Cube();
        var indices = new List<int>(cube.Indices);
        Assert.Equal(0, BackSides.Append(CollectionsMarshal.AsSpan(cube.Positions), indices));
        Assert.Equal(cube.Indices, indices);
    }

    [Fact]
    public void An_open_sheet_gets_every_triangle_again_wound_the_other_way()
    {
        var quad = new MeshData();
        quad.AddQuad(new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), Color.White);
        var indices = new List<int>(quad.Indices);
        Assert.Equal(2, BackSides.Append(CollectionsMarshal.AsSpan(quad.Positions), indices));
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2 }, indices);
    }

    [Fact]
    public void Only_the_triangles_on_an_open_rim_are_copied()
    {
        // Without its top, each side has one triangle on the rim (the other touches it at a corner only).
        var box = Cube(withTop: false);
        var indices = new List<int>(box.Indices);
        Assert.Equal(4, BackSides.Append(CollectionsMarshal.AsSpan(box.Positions), indices));
        for (int t = box.Indices.Count; t < indices.Count; t += 3)
        {
            int rimCorners = 0;
            for (int k = 0; k < 3; k++) if (box.Positions[indices[t + k]].Y == 1f) rimCorners++;
            Assert.Equal(2, rimCorners);
        }
    }
}
