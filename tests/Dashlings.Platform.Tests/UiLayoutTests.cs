using System.Numerics;
using Dashlings.Platform;

namespace Dashlings.Platform.Tests;

public class UiLayoutTests
{
    static (World World, Canvas Canvas) NewCanvas()
    {
        var w = new World(1);
        w.Log.WriteToStdErr = false;
        return (w, Ui.CreateCanvas(w, "Canvas"));
    }

    static void Near(UiRect expected, UiRect actual) =>
        Assert.True(MathF.Abs(expected.X - actual.X) < 1e-3f && MathF.Abs(expected.Y - actual.Y) < 1e-3f
            && MathF.Abs(expected.Width - actual.Width) < 1e-3f && MathF.Abs(expected.Height - actual.Height) < 1e-3f,
            $"expected {expected}, got {actual}");

    [Theory]
    // Stretched with insets left 10, bottom 20, right 30, top 40.
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -10f, -10f, -40f, -60f, 10f, 20f, 1040f, 1860f)]
    // Fixed size at the centre, moved right and down.
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100f, -50f, 200f, 100f, 540f, 860f, 200f, 100f)]
    // Top-right corner, pivot at its own top-right.
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -20f, -30f, 200f, 100f, 860f, 1790f, 200f, 100f)]
    // Bottom bar: stretched across, pivot on its bottom edge, 50 up, inset 50 each side.
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 50f, -100f, 200f, 50f, 50f, 980f, 200f)]
    public void AnchorsPivotAndPositionPlaceTheRectangle(
        float minX, float minY, float maxX, float maxY, float pivX, float pivY,
        float posX, float posY, float sizeX, float sizeY,
        float ex, float ey, float ew, float eh)
    {
        var (_, canvas) = NewCanvas();
        var r = Ui.CreateRect("r", canvas.Transform);
        r.AnchorMin = new Vector2(minX, minY);
        r.AnchorMax = new Vector2(maxX, maxY);
        r.Pivot = new Vector2(pivX, pivY);
        r.AnchoredPosition = new Vector2(posX, posY);
        r.SizeDelta = new Vector2(sizeX, sizeY);
        Near(new UiRect(ex, ey, ew, eh), r.Rect);
    }

    [Fact]
    public void StretchHelperInsetsEachSide()
    {
        var (_, canvas) = NewCanvas();
        var r = Ui.CreateStretched("r", canvas.Transform, 10, 20, 30, 40);
        Near(new UiRect(10, 20, 1040, 1860), r.Rect);
        Near(new UiRect(0, 0, 1080, 1920), canvas.Rect);
    }

    [Fact]
    public void ChildrenLayOutInTheirParentAndScaleWithIt()
    {
        var (_, canvas) = NewCanvas();
        var parent = Ui.CreateRect("parent", canvas.Transform).Place(Vector2.Zero, new Vector2(100, 200), new Vector2(400, 600));
        // Right half of the parent's lower half; a child object without its own rect in between.
        var holder = canvas.World.CreateObject("holder", parent.Transform);
        var child = Ui.CreateRect("child", holder.Transform);
        child.AnchorMin = new Vector2(0.5f, 0f);
        child.AnchorMax = new Vector2(1f, 0.5f);
        child.SizeDelta = Vector2.Zero;
        Near(new UiRect(100, 200, 400, 600), parent.Rect);
        Near(new UiRect(300, 200, 200, 300), child.Rect);

        // Scale 2 about the parent's pivot (its bottom-left): layout unchanged, drawn rect doubled.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        Near(new UiRect(300, 200, 200, 300), child.Rect);
        Near(new UiRect(100, 200, 800, 1200), parent.ScaledRect);
        Near(new UiRect(500, 200, 400, 600), child.ScaledRect);
    }

    [Fact]
    public void ScaleGrowsTheRectangleAboutItsPivotForDrawingAndHits()
    {
        var (w, canvas) = NewCanvas();
        var r = Ui.CreateRect("marker", canvas.Transform, new Vector2(200, 100));
        r.AnchoredPosition = new Vector2(0, 300);
        r.SceneObject.AddBehaviour<Image>();
        r.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        Near(new UiRect(440, 1210, 200, 100), r.Rect);
        Near(new UiRect(410, 1195, 260, 130), r.ScaledRect);
        // Inside only the scaled rectangle; pointer y is down, so canvas y 1320 is pointer y 600.
        Assert.True(r.ContainsPointer(new Vector2(420, 600)));
        Assert.True(r.Contains(new Vector2(420, 1320)));
        Assert.False(r.Rect.Contains(new Vector2(420, 1320)));
        Assert.False(r.ContainsPointer(new Vector2(420, 1320)));
        Assert.Same(r.SceneObject, w.GetSystem<UiSystem>().HitTest(new Vector2(420, 1320)));
        Assert.Null(w.GetSystem<UiSystem>().HitTest(new Vector2(420, 600)));

        var items = new List<UiDrawItem>();
        w.GetSystem<UiSystem>().CollectDrawList(items);
        Near(new UiRect(410, 1195, 260, 130), Assert.Single(items).Rect);
    }

    [Theory]
    // Wrap at spaces: 4.2 em of room at size 10 ("aaa " is 2.12 em wide).
    [InlineData("aaa bbb ccc", true, false, 42f, 100f, 10f, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", true, false, 20f, 100f, 10f, "aaa|bbb|ccc")]
    // A word longer than the box breaks between characters.
    [InlineData("aaaaaaaa", true, false, 25f, 100f, 10f, "aaaa|aaaa")]
    // Hard breaks always split; no wrap keeps one long line.
    [InlineData("ab\ncd", false, false, 100f, 100f, 10f, "ab|cd")]
    [InlineData("aaa bbb ccc", false, false, 20f, 100f, 10f, "aaa bbb ccc")]
    // Best fit: 10 glyphs at 0.6 em need 6 em; in 30 units the size drops to at most 5.
    [InlineData("aaaaaaaaaa", false, true, 30f, 100f, 5f, "aaaaaaaaaa")]
    public void TextLayoutWrapsBreaksAndFits(string text, bool wrap, bool bestFit, float boxW, float boxH, float expectedMaxSize, string expectedLines)
    {
        var layout = new TextLayout();
        layout.Run(text, 10f, false, wrap, true, bestFit, 2f, 1.2f, boxW, boxH, ApproxGlyphMetrics.Instance);
        var lines = string.Join("|", layout.Lines.Select(l => text.Substring(l.Start, l.Length)));
        Assert.Equal(expectedLines, lines);
        Assert.True(layout.FontSize <= expectedMaxSize, $"size {layout.FontSize}");
        if (wrap || bestFit) Assert.True(layout.Width <= boxW + 1e-3f, $"width {layout.Width} in {boxW}");
    }
}

public class UiScreenSizeTests
{
    [Fact]
    public void Each_world_lays_out_in_its_own_screen_size()
    {
        var wide = new World(1);
        var tall = new World(1);
        wide.Log.WriteToStdErr = tall.Log.WriteToStdErr = false;
        wide.SetScreenSize(2160, 1920);
        var wideCanvas = Ui.CreateCanvas(wide, "Canvas");
        var tallCanvas = Ui.CreateCanvas(tall, "Canvas");
        // Height fits the reference 1920; the wide screen shows twice the reference width.
        Assert.Equal(new UiRect(0, 0, 2160, 1920), wideCanvas.Rect);
        Assert.Equal(new UiRect(0, 0, 1080, 1920), tallCanvas.Rect);
        Assert.Equal(new Vector2(10, 1910), wide.GetSystem<UiSystem>().PointerToCanvas(new Vector2(10, 10)));
        // A window cannot be smaller than a pixel.
        tall.SetScreenSize(0, -5);
        Assert.Equal((1, 1), (tall.ScreenWidth, tall.ScreenHeight));
    }
}
