/*
 * Checks where the UI layout puts rectangles, by comparing their world corners with numbers worked
 * out by hand. The tests build a canvas with the inherited helpers, hang rectangles under it by
 * anchors, pivot, position and size, and read the result back through Corners or the rectangle's
 * own properties. Those about window changes and layout groups call Frames(1) before the asserts,
 * while direct edits of a rectangle are read back at once. Expected values rest on a 1280 by 720
 * canvas with its origin at the lower left and y pointing up.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : UITest
{
    /// <summary>
    /// Corner 0 is the lower left and corner 2 the upper right, so the pair is a true minimum and
    /// maximum only while the rectangle is not turned.
    /// </summary>
    private static (Vector2 min, Vector2 max) Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    // Built at 1280×720, then the window changes: a layout made for 1280×720 (scaled by width) must keep
    // its proportions; UI units times the scale factor are screen pixels.
    [Theory]
    [InlineData(1280, 720, 1f, 1280f, 720f)]
    [InlineData(2560, 1440, 2f, 1280f, 720f)]
    [InlineData(1920, 720, 1.5f, 1280f, 480f)]
    public void Anchors_and_pivots_follow_the_window(int sw, int sh, float scale, float w, float h)
    {
        Canvas canvas = MakeCanvas(new Vector2(1280, 720));
        Transform root = canvas.transform;
        // The vectors are anchor minimum, anchor maximum, pivot, anchored position and size delta.
        // With all three points at the upper right, the right edge lands at w - 10 and the left
        // one 100 further in, at w - 110.
        RectTransform corner = Rect(root, "corner", Vector2.One, Vector2.One, Vector2.One, new Vector2(-10, -20), new Vector2(100, 50));
        // Between spread anchors the size delta is added to the parent's size: the width is w - 40
        // around a centre at w / 2 - 10, which gives edges at 10 and w - 30.
        RectTransform stretch = Rect(root, "stretch", Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(-10, -10), new Vector2(-40, -60));
        RectTransform bottom = Rect(root, "bottom", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 5), new Vector2(-20, 30));
        RectTransform centre = Rect(root, "centre", new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(64, 64));
        // Hangs from the middle of corner's left edge, at (w - 110, h - 45). Five units to the
        // right and half its height of 10 either way give (w - 105, h - 50) as its minimum.
        RectTransform nested = Rect(corner, "nested", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(20, 10));

        // The window changes only after the rectangles exist, so the asserts cover laying out
        // again and not just the first layout.
        Screen.width = sw;
        Screen.height = sh;
        Frames(1);

        Assert.Equal(scale, canvas.scaleFactor, 4);
        // The canvas keeps its width of 1280 units and lets the height follow: 1920 / 1280 is a
        // scale of 1.5, and 720 / 1.5 leaves 480 units.
        Assert.Equal(new Vector2(w, h), ((RectTransform)root).rect.size);
        (Vector2 min, Vector2 max)[] expected =
        [
            (new(w - 110, h - 70), new(w - 10, h - 20)),
            (new(10, 20), new(w - 30, h - 40)),
            (new(10, 5), new(w - 10, 35)),
            (new(w / 2, h / 2), new(w / 2 + 64, h / 2 + 64)),
            (new(w - 105, h - 50), new(w - 85, h - 40)),
        ];
        RectTransform[] rects = [corner, stretch, bottom, centre, nested];
        for (int i = 0; i < rects.Length; i++)
        {
            var (min, max) = Corners(rects[i]);
            AssertNear(expected[i].min * scale, min, 1e-2f);
            AssertNear(expected[i].max * scale, max, 1e-2f);
        }
        // Anchored positions and size offsets are what stays put.
        Assert.Equal(new Vector2(-10, -20), corner.anchoredPosition);
        Assert.Equal(new Vector2(-40, -60), stretch.sizeDelta);
    }

    [Fact]
    public void Offsets_and_sizes_edit_the_rectangle()
    {
        Transform root = MakeCanvas().transform;
        // The pivot is off centre on purpose: setting an offset must move the anchored position by
        // the pivot's share, which a centred pivot would test less sharply.
        RectTransform r = Rect(root, "r", Vector2.Zero, Vector2.One, new Vector2(0.25f, 0.75f), Vector2.Zero, Vector2.Zero);
        r.offsetMin = new Vector2(10, 20);
        r.offsetMax = new Vector2(-30, -40);
        var (min, max) = Corners(r);
        AssertNear(new Vector2(10, 20), min);
        // The upper offsets count from the parent's upper right corner: 1280 - 30 and 720 - 40.
        AssertNear(new Vector2(1250, 680), max);
        Assert.Equal(new Vector2(10, 20), r.offsetMin);
        Assert.Equal(new Vector2(-30, -40), r.offsetMax);

        // Only the horizontal axis changes, so the height stays at 680 - 20 = 660.
        r.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 200);
        Assert.Equal(200f, r.rect.width, 3);
        Assert.Equal(660f, r.rect.height, 3);

        // An inset of 5 from the top puts the upper edge at 720 - 5 = 715, and the size of 50 puts
        // the lower one at 665.
        r.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 5, 50);
        (min, max) = Corners(r);
        Assert.Equal(715f, max.Y, 3);
        Assert.Equal(665f, min.Y, 3);
    }

    [Fact]
    public void Moving_or_reparenting_keeps_the_anchored_position_in_step()
    {
        Transform root = MakeCanvas().transform;
        RectTransform a = Box(root, "a", new Vector2(-200, 0), new Vector2(100, 100));
        RectTransform b = Rect(root, "b", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 100), new Vector2(300, 300));
        RectTransform child = Box(a, "child", new Vector2(10, 10), new Vector2(20, 20));
        Vector3 world = child.position;

        // Passing true keeps the world position, so the anchored position has to be worked out
        // anew against b.
        child.SetParent(b, true);
        AssertNear(world, child.position);
        // b's centre (the child's anchor) is at (250, 250); the child sits at (640 - 200 + 10, 370).
        AssertNear(new Vector2(450 - 250, 370 - 250), child.anchoredPosition);

        // Writing the world position must update the anchored one too: (300, 260) less b's centre
        // (250, 250) is (50, 10).
        child.position = new Vector3(300, 260, 0);
        AssertNear(new Vector2(50, 10), child.anchoredPosition);

        // The parent grows: the child keeps its offset from the parent's centre.
        b.sizeDelta = new Vector2(500, 500);
        AssertNear(new Vector3(100 + 250 + 50, 100 + 250 + 10, 0), child.position);
    }

    [Fact]
    public void Screen_points_meet_turned_rectangles()
    {
        Transform root = MakeCanvas().transform;
        RectTransform r = Box(root, "r", Vector2.Zero, new Vector2(200, 20));
        r.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // Scaled by two, the bar covers 400 by 40 pixels before the turn, so its half thickness on
        // the screen is 20.
        r.localScale = new Vector3(2, 2, 1);

        Vector2 along = Centre(100, 100);  // 141 px along the turned long side: inside (half length 200 px)
        // Measured across the turned bar this point is (60 - 10) / √2, about 35 pixels, from the
        // centre line, beyond the half thickness of 20.
        Vector2 beside = Centre(60, 10);   // inside the unturned box, off the turned bar
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(r, along, null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(r, beside, null));

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(r, along, null, out Vector2 local));
        // Local points undo both the turn and the scale: 141.4 pixels along the bar become 70.7
        // units, which is √2 times 50.
        AssertNear(new Vector2(MathF.Sqrt(2) * 50, 0), local, 1e-2f);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f)]
    [InlineData(TextAnchor.UpperCenter, 65f)]
    [InlineData(TextAnchor.UpperRight, 120f)]
    public void Row_places_children_with_padding_spacing_and_alignment(TextAnchor alignment, float firstX)
    {
        Transform root = MakeCanvas().transform;
        RectTransform row = Rect(root, "row", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(300, 100), typeof(HorizontalLayoutGroup));
        var group = row.gameObject.GetComponent<HorizontalLayoutGroup>()!;
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 10;
        // With expansion off, spare width stays outside the children. Inside the padding there are
        // 280 units and the block needs 3 * 50 + 2 * 10 = 170, so 110 are left: alignment shifts
        // the block by 0, 55 or 110 from the padding of 10.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = false;
        group.childAlignment = alignment;
        var kids = Enumerable.Range(0, 3).Select(i => Box(row, "k" + i, Vector2.Zero, new Vector2(50, 20))).ToArray();
        Frames(1);

        for (int i = 0; i < 3; i++)
        {
            var (min, max) = Corners(kids[i]);
            // Children step by 60, their width plus the spacing, and their tops sit at 100 - 5 =
            // 95.
            AssertNear(new Vector2(firstX + i * 60, 95), new Vector2(min.X, max.Y));
        }
    }

    [Fact]
    public void Column_controls_and_expands_child_sizes()
    {
        Transform root = MakeCanvas().transform;
        RectTransform col = Rect(root, "col", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(100, 220), typeof(VerticalLayoutGroup));
        var group = col.gameObject.GetComponent<VerticalLayoutGroup>()!;
        group.spacing = 10;
        group.childControlWidth = true;
        group.childControlHeight = true;
        var a = Box(col, "a", Vector2.Zero, new Vector2(10, 10));
        var b = Box(col, "b", Vector2.Zero, new Vector2(10, 10));
        // Only a states a preferred height. The 10 by 10 size given to b does not count as one, so
        // b gets nothing but its share of the spare room.
        a.gameObject.AddComponent<LayoutElement>().preferredHeight = 40;
        Frames(1);

        // 220 - 10 spacing - 40 preferred = 170 spare, shared equally by the two expanding children.
        Assert.Equal(new Vector2(100, 125), a.rect.size);
        Assert.Equal(new Vector2(100, 85), b.rect.size);
        // The column fills from the top: a takes 125 down to 95, then the spacing of 10 and b's 85
        // end exactly at 0.
        Assert.Equal(220f - 125f, Corners(a).min.Y, 3);
        Assert.Equal(0f, Corners(b).min.Y, 3);
    }

    [Theory]
    [InlineData(300f, 0f, 3)]
    [InlineData(300f, 1f, 2)]
    [InlineData(299f, 0f, 2)]
    public void Grid_fits_CellsPerRow(float width, float spacing, int perRow)
    {
        Transform root = MakeCanvas().transform;
        RectTransform content = Rect(root, "grid", Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, 500), typeof(GridLayoutGroup));
        var grid = content.gameObject.GetComponent<GridLayoutGroup>()!;
        grid.cellSize = new Vector2(100, 100);
        grid.spacing = new Vector2(spacing, 10);
        // The cells start at 1 by 1, so finding them at 100 by 100 later shows that the grid sets
        // their size.
        var cells = Enumerable.Range(0, 7).Select(i => Box(content, "c" + i, Vector2.Zero, Vector2.One)).ToArray();
        Frames(1);

        // Spacing counts only between cells: three need 300 + 2 * spacing. That fits 300 at
        // spacing 0, but not at spacing 1 (302), nor in a width of 299.
        Assert.Equal(perRow, grid.CellsPerRow(width));
        for (int i = 0; i < cells.Length; i++)
        {
            var (min, max) = Corners(cells[i]);
            int cx = i % perRow, cy = i / perRow;
            // Rows go down from the top edge at 500 in steps of 110, the cell height plus 10. With
            // three per row, cell 6 opens the third row, its top at 280.
            AssertNear(new Vector2(cx * (100 + spacing), 500 - cy * 110), new Vector2(min.X, max.Y));
            Assert.Equal(new Vector2(100, 100), cells[i].rect.size);
        }
    }
}
