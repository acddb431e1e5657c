/*
 * Exercises the Ombrel.UI widgets in small scenes built in code: grid and scroll views, a radar
 * chart, tabs, map indicators, a camera screen, mesh effects and tweens. Static helpers build a
 * canvas with the widget beneath it and wire its public fields; a test then lets time pass with
 * Frames or Seconds from the base class and reads back sizes, vertices, events or alpha. Where no
 * frame passes between an action and its assertion, the result has to be there at once, so an
 * added Frames call would weaken the test. Expected numbers follow from the sizes given to the
 * helpers and change with them.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;

namespace Ombrel.Tests.UI;

using Camera = Engine.Rendering.Camera;

public class WidgetTests : EngineTest
{
    private static Canvas MakeCanvas()
    {
        var go = new GameObject("Canvas", typeof(RectTransform));
        return go.AddComponent<Canvas>();
    }

    /// <summary>
    /// Builds a UI object under an optional parent; a null parent leaves it at the root. The tests
    /// rely on sizeDelta being the actual size of the rect, which holds as long as the anchors are
    /// not stretched.
    /// </summary>
    private static RectTransform Rect(Transform? parent, string name, Vector2 size, params Type[] components)
    {
        // RectTransform goes first in the list, so it is already in place when the other
        // components are added and the cast of go.transform below succeeds.
        var list = new List<Type> { typeof(RectTransform) };
        list.AddRange(components);
        var go = new GameObject(name, list.ToArray());
        var rt = (RectTransform)go.transform;
        // Passing false keeps the local values rather than the world pose, so the canvas's own
        // placement does not leak into the child.
        if (parent is not null) rt.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    // ---- grid view -------------------------------------------------------------------------------

    private static (GridView grid, RectTransform content) MakeGrid(float width, float spacingX, int padV = 0)
    {
        // The content starts 10 high, a height the rows do not lead to once cells are added, so a
        // grid that never resized its content would be caught. Only the width decides how many
        // cells fit in a row.
        Canvas canvas = MakeCanvas();
        RectTransform content = Rect(canvas.transform, "Content", new Vector2(width, 10f), typeof(GridLayoutGroup));
        var layout = content.gameObject.GetComponent<GridLayoutGroup>()!;
        layout.cellSize = new Vector2(100f, 100f);
        layout.spacing = new Vector2(spacingX, 10f);
        layout.padding = new RectOffset { top = padV, bottom = padV };
        GridView grid = content.gameObject.AddComponent<GridView>();
        grid.content = content;
        return (grid, content);
    }

    /// <summary>
    /// Columns are the cells that fit with spacing only between them: 3 × 100 + 2 × 0 = 300 just
    /// fits in 300, while 3 × 100 + 2 × 1 = 302 does not and leaves two. Each row counts 110, its
    /// 10 of spacing included even for the last one, and the padding counts twice: 4 × 110 + 2 × 5
    /// = 450.
    /// </summary>
    [Theory]
    [InlineData(0f, 7, 5, 340f)]   // three a row: 3 rows × 110 + 10 padding
    [InlineData(1f, 7, 5, 450f)]   // two a row: 4 rows
    [InlineData(0f, 0, 5, 10f)]    // empty: only the padding
    public void Grid_content_is_as_tall_as_its_rows(float spacingX, int cells, int pad, float height)
    {
        var (grid, content) = MakeGrid(300f, spacingX, pad);
        Frames(1);
        for (int i = 0; i < cells; i++) grid.Add(new GameObject("c" + i, typeof(RectTransform)));
        // With no cells the loop never calls Add, so Clear is what makes the grid set its height
        // in the empty case.
        if (cells == 0) grid.Clear();
        Assert.Equal(height, content.rect.height, 3);
        // Indexes on both sides of the valid range 0 to cells - 1 give null instead of throwing;
        // for an empty grid, 0 is already outside.
        Assert.Null(grid.GetCell(-1));
        Assert.Null(grid.GetCell(cells));
        if (cells > 0) Assert.Equal("c3", grid.GetCell("c3")!.name);
    }

    [Fact]
    public void Grid_too_narrow_for_one_cell_stacks_one_a_row()
    {
        // A 50 wide content holds no whole 100 wide cell, so the column count would come out as
        // zero; the grid has to use one, giving two rows of 110 = 220.
        var (grid, content) = MakeGrid(50f, 0f);
        Frames(1);
        grid.Add(new GameObject("a", typeof(RectTransform)));
        grid.Add(new GameObject("b", typeof(RectTransform)));
        Assert.Equal(220f, content.rect.height, 3);
    }

    [Fact]
    public void Grid_clear_destroys_listed_cells_and_detaches_the_rest()
    {
        var (grid, content) = MakeGrid(300f, 0f);
        Frames(1);
        var listed = new GameObject("listed", typeof(RectTransform));
        grid.Add(listed);
        // This child is parented directly and never passed to Add, so the grid does not have it in
        // its own list.
        var stray = new GameObject("stray", typeof(RectTransform));
        stray.transform.SetParent(content, false);
        // No frame runs between Clear and the assertions: the listed cell must be dead at once,
        // while the stray one is only unparented and survives. Both ways leave the content without
        // children.
        grid.Clear();
        Assert.False(listed.IsAlive());
        Assert.True(stray.IsAlive());
        Assert.Null(stray.transform.parent);
        Assert.Equal(0, content.childCount);
    }

    // ---- scroll view -----------------------------------------------------------------------------

    private static SimpleScrollView MakeScroll(out RectTransform content)
    {
        Canvas canvas = MakeCanvas();
        // The view object is its own viewport, 100 wide. The content begins at the same width, and
        // the gap of 10 set below enters into the positions worked out in the tests.
        RectTransform view = Rect(canvas.transform, "View", new Vector2(100f, 100f), typeof(ScrollRect));
        content = Rect(view, "Content", new Vector2(100f, 100f), typeof(HorizontalLayoutGroup));
        content.gameObject.GetComponent<HorizontalLayoutGroup>()!.spacing = 10f;
        var sr = view.gameObject.GetComponent<ScrollRect>()!;
        sr.viewport = view;
        sr.content = content;
        sr.vertical = false;
        // Added once the ScrollRect is wired; its three references are then filled before the
        // callers run their first frame.
        SimpleScrollView s = view.gameObject.AddComponent<SimpleScrollView>();
        s.viewPort = view;
        s.content = content;
        s.scrollRect = sr;
        return s;
    }

    [Fact]
    public void Scroll_view_centres_each_cell()
    {
        SimpleScrollView s = MakeScroll(out RectTransform content);
        Frames(1);
        Assert.Equal(100f, content.rect.width, 3); // an empty list is one cell long
        for (int i = 0; i < 3; i++) s.Add(new GameObject("c" + i, typeof(RectTransform)), i == 2);
        // Three cells of 100 and two gaps of 10 make 320. The cell centres lie at 50, 160 and 270,
        // and the scrollable length is 320 - 100 = 220, so the positions are (centre - 50) / 220:
        // 0, 0.5 and 1.
        Assert.Equal(320f, content.rect.width, 3);
        Assert.Equal([0f, 0.5f, 1f], s._normalizedPosInScroll.Select(v => MathF.Round(v, 4)));
        s.GoToCell(1);
        Assert.Equal(0.5f, s.GetNormalizedPosition(), 3);
        // Index 7 is past the last cell; the call must leave the scroll position where it was.
        s.GoToCell(7);
        Assert.Equal(0.5f, s.GetNormalizedPosition(), 3);
    }

    [Fact]
    public void Scroll_view_selection_events()
    {
        SimpleScrollView s = MakeScroll(out _);
        Frames(1);
        var a = new GameObject("a", typeof(RectTransform));
        var b = new GameObject("b", typeof(RectTransform));
        s.Add(new List<GameObject?> { a, b });
        // Collects the names of the old and new selection, with null standing for no selection, so
        // that the order of events can be compared as one list.
        var seen = new List<(string?, string?)>();
        s.onCellSelected.AddListener((o, n) => seen.Add((o?.name, n?.name)));
        s.CellSelected = a;
        // Selecting the same cell again must raise no event, which is why the expected list holds
        // a single entry for a.
        s.CellSelected = a;
        s.CellSelected = b;
        s._destroyOnRemove = false;
        // b is the selected cell, so removing it also clears the selection and reports (b, null).
        // With _destroyOnRemove off, the object itself lives on.
        s.Del(b);
        Assert.Equal([(null, "a"), ("a", "b"), ("b", null)], seen);
        Assert.True(b.IsAlive());

        s._destroyOnRemove = true;
        s.CellSelected = a;
        s.Del(a);
        Assert.False(a.IsAlive());
        Assert.Null(s.CellSelected);
        // Three events were recorded before and selecting a adds the fourth, so a removal that
        // destroys the selected cell clears CellSelected without raising an event.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void Scroll_view_as_long_as_its_viewport_gives_finite_positions()
    {
        SimpleScrollView s = MakeScroll(out _);
        Frames(1);
        // One 100 wide cell in a 100 wide viewport leaves a scrollable length of 0. Dividing by
        // that would give NaN or infinity; the expected position is 0.
        s.Add(new GameObject("only", typeof(RectTransform)), true);
        Assert.Equal([0f], s._normalizedPosInScroll);
    }

    // ---- radar chart -----------------------------------------------------------------------------

    private static RadarChart MakeRadar(int props)
    {
        Canvas canvas = MakeCanvas();
        RadarChart chart = Rect(canvas.transform, "Radar", new Vector2(200f, 200f), typeof(RadarChart)).gameObject.GetComponent<RadarChart>()!;
        // Fills the value list directly with 1, the top of the range; the number of entries is the
        // number of properties the chart draws.
        for (int i = 0; i < props; i++) chart._propValues.Add(1f);
        return chart;
    }

    [Fact]
    public void Radar_values_are_clamped_and_indexed()
    {
        RadarChart chart = MakeRadar(5);
        // With five properties the valid indexes are 0 to 4, so index 5 is ignored: the list
        // neither grows nor changes. The two calls after it clamp to the ends, 1.7 to 1 and -2 to
        // 0.
        chart.SetPropValue(5, 0.5f);
        chart.SetPropValue(0, 1.7f);
        chart.SetPropValue(1, -2f);
        Assert.Equal([1f, 0f, 1f, 1f, 1f], chart._propValues);
    }

    [Fact]
    public void Radar_mesh_has_area_spoke_and_edge_per_property()
    {
        // Four properties put the corners 90 degrees apart, and the offset of 90 turns the first
        // one upwards, so the expected points fall on the axes and are easy to check by hand.
        RadarChart chart = MakeRadar(4);
        chart.angleOffset = 90f;
        chart.fillPercent = 0.5f;
        chart.Rebuild();
        IReadOnlyList<UIVertex> v = chart.meshVertices;
        // Four properties × three quads (area, spoke, edge) × four vertices = 48.
        Assert.Equal(4 * 3 * 4, v.Count);
        // Property 0 points straight up; its area quad runs from the full value to half of it.
        AssertNear(new Vector3(0f, 40f, 0f), v[0].position);
        AssertNear(new Vector3(0f, 20f, 0f), v[1].position);
        // Property 1 is to the left.
        AssertNear(new Vector3(-20f, 0f, 0f), v[2].position);
        AssertNear(new Vector3(-40f, 0f, 0f), v[3].position);

        chart.showAxis = true;
        for (int i = 0; i < 4; i++) chart.SetPropValue(i, 0f);
        chart.Rebuild();
        v = chart.meshVertices;
        // The axes bring 16 vertices and are written first, which moves the area of property 0
        // from index 0 to 16 and its spoke to 20.
        Assert.Equal(4 * 4 + 4 * 3 * 4, v.Count);
        // The x axis is horizontal: its thickness is vertical (side direction (0, 1)).
        AssertNear(new Vector3(-100f, 0.5f, 0f), v[0].position);
        // Values of 0 collapse the area to the centre; the spoke still reaches the full radius.
        Assert.All(Enumerable.Range(16, 4), i => AssertNear(Vector3.Zero, v[i].position));
        // Index 21 is the second vertex of the first spoke: 16 for the axes, 4 for the area quad,
        // then 1. Its height of 40 is the same as that of a full value, although the value is now
        // 0.
        Assert.Equal(40f, MathF.Abs(v[21].position.Y), 3);
    }

    // ---- tab view --------------------------------------------------------------------------------

    [Fact]
    public void Tab_switch_reports_the_old_tab_then_the_new()
    {
        Canvas canvas = MakeCanvas();
        RectTransform row = Rect(canvas.transform, "Tabs", new Vector2(300f, 40f), typeof(ToggleGroup));
        TabView tabs = row.gameObject.AddComponent<TabView>();
        // The contents reference is set before the first frame, and the ToggleGroup on the same
        // row is what lets one toggle going on turn another off.
        tabs.contents = row;
        Frames(1);
        Assert.Null(tabs.CurTab);
        GameObject a = tabs.AddTab("A", null, null);
        GameObject b = tabs.AddTab("B", null, null);
        Assert.Same(b, tabs.GetTab("B"));
        var seen = new List<(int, string)>();
        tabs.onTabChanged.AddListener((i, n) => seen.Add((i, n)));
        a.GetComponent<Toggle>()!.isOn = true;
        b.GetComponent<Toggle>()!.isOn = true;
        // Turning A on gives the first entry. Turning B on makes the group switch A off, which
        // reports (0, A) again before (1, B), so a listener cannot take each call for a newly
        // opened tab.
        Assert.Equal([(0, "A"), (0, "A"), (1, "B")], seen);
        Assert.Same(b, tabs.CurTab);
        tabs.RemoveTab(b);
        Assert.Null(tabs.CurTab);
        Assert.False(b.IsAlive());

        var stray = new GameObject("stray", typeof(RectTransform));
        // An object that was never added as a tab is still destroyed by RemoveTab.
        tabs.RemoveTab(stray);
        Assert.False(stray.IsAlive());
    }

    // ---- world-to-UI -----------------------------------------------------------------------------

    [Fact]
    public void Map_indicators_around_a_point()
    {
        GameObject marked = GameObject.CreatePrimitive(PrimitiveType.Cube);
        marked.transform.position = new Vector3(10f, 0f, 5f);
        marked.AddComponent<MapIndicator>();
        GameObject plain = GameObject.CreatePrimitive(PrimitiveType.Cube);
        plain.transform.position = new Vector3(-3f, 0f, 0f);
        Frames(1);
        // The list starts with an entry on purpose: a query that finds nothing has to empty it,
        // not just add to it.
        var ret = new List<MapIndicator> { plain.AddComponent<MapIndicator>() };
        MapIndicator.GetIndicators(new Vector3(100f, 0f, 100f), 5f, ~0, 2f, ret);
        Assert.Empty(ret);
        // The cube keeps its collider and stays in range of the next query, so that query must
        // skip hits without an indicator. The frame afterwards lets the destruction take effect.
        EngineObject.Destroy(plain.GetComponent<MapIndicator>());
        Frames(1);
        MapIndicator.GetIndicators(Vector3.Zero, 30f, ~0, 2f, ret);
        MapIndicator only = Assert.Single(ret);
        // The offset from the query point on X and Z is multiplied by the scale of 2: (10, 5)
        // becomes (20, 10). Y plays no part.
        Assert.Equal(new Vector2(20f, 10f), only.relativeMapPos);
        Assert.Equal(0f, only.offsetAngle, 3);
        MapIndicator.GetIndicators(Vector3.Zero, new Vector3(30f, 30f, 30f), ~0, 2f, ret);
        Assert.Single(ret);
    }

    [Fact]
    public void TV_show_makes_a_fresh_texture_on_each_enable()
    {
        Canvas canvas = MakeCanvas();
        RawImage screen = Rect(canvas.transform, "Screen", new Vector2(320f, 180f), typeof(RawImage)).gameObject.GetComponent<RawImage>()!;
        var camGo = new GameObject("TVCamera");
        Camera cam = camGo.AddComponent<Camera>();
        // The object is inactive while TVShow is added, so its enable step waits until canvas,
        // camera and screen are assigned; on an active object it would run with all three still
        // null.
        screen.gameObject.SetActive(false);
        TVShow tv = screen.gameObject.AddComponent<TVShow>();
        tv.canvas = canvas;
        tv.tvCamera = cam;
        tv.tvScreen = screen;
        screen.gameObject.SetActive(true);
        RenderTexture first = tv.RenderTexture!;
        Assert.Equal((320, 180), (first.width, first.height));
        Assert.Same(first, cam.targetTexture);
        Assert.Same(first, screen.texture);

        tv.enabled = false;
        // Disabling destroys the texture within the same call and switches the camera off, and
        // enabling makes a new one, so a reference to the texture must not be kept across a
        // disable.
        Assert.False(first.IsAlive());
        Assert.False(cam.enabled);
        Assert.Null(tv.RenderTexture);
        tv.enabled = true;
        Assert.NotSame(first, tv.RenderTexture);
        Assert.True(cam.enabled);

        ((RectTransform)screen.transform).sizeDelta = new Vector2(200f, 100f);
        // No frame passes after the resize, so the texture must already have followed the screen's
        // new size.
        Assert.Equal(200, tv.RenderTexture!.width);
    }

    // ---- mesh effects ----------------------------------------------------------------------------

    [Fact]
    public void Gradient_paints_bottom_to_top_ending_white()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = Rect(canvas.transform, "Img", new Vector2(50f, 90f), typeof(Image));
        // A pivot of zero puts the bottom edge at y = 0 and the top at 90, so the check below can
        // tell the bottom vertices by Y == 0.
        rt.pivot = Vector2.Zero;
        ColorGradient g = rt.gameObject.AddComponent<ColorGradient>();
        g.colors.Add(new Color32(255, 0, 0, 255));
        g.colors.Add(new Color32(0, 0, 255, 255));
        Frames(1);
        // Two colours were added and the list holds four after a frame. The last entry paints the
        // top edge, hence white there, and blue shows at no vertex because the image has none
        // between the edges.
        Assert.Equal(4, g.colors.Count);
        Graphic img = rt.gameObject.GetComponent<Image>()!;
        img.Rebuild();
        foreach (UIVertex v in img.meshVertices)
            Assert.Equal(v.position.Y == 0f ? new Color32(255, 0, 0, 255) : new Color32(255, 255, 255, 255), v.color);

        // A single colour leaves no span to blend over, so every vertex takes it as it is.
        g.colors.Clear();
        g.colors.Add(new Color32(9, 9, 9, 255));
        img.Rebuild();
        Assert.All(img.meshVertices, v => Assert.Equal(new Color32(9, 9, 9, 255), v.color));
    }

    [Fact]
    public void VerticalText_sets_lines_as_columns_from_the_right()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = Rect(canvas.transform, "Text", new Vector2(200f, 300f), typeof(Text));
        Text text = rt.gameObject.GetComponent<Text>()!;
        text.fontSize = 20;
        text.lineSpacing = 1f;
        text.text = "ab\ncd";
        rt.gameObject.AddComponent<VerticalText>();
        Frames(1);
        text.Rebuild();
        // Averages two opposite corners of quad t. The line break takes up quad 2, so c, the first
        // letter of the second line, is quad 3.
        Vector3 Centre(int t) => (text.meshVertices[4 * t].position + text.meshVertices[4 * t + 2].position) * 0.5f;
        AssertNear(new Vector3(90f, 140f, 0f), Centre(0));
        AssertNear(new Vector3(90f, 120f, 0f), Centre(1));
        AssertNear(new Vector3(70f, 140f, 0f), Centre(3));
    }

    // ---- fade and bounce -------------------------------------------------------------------------

    [Fact]
    public void Bounce_grows_holds_and_shrinks_over_its_time()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = Rect(canvas.transform, "Pop", new Vector2(50f, 50f), typeof(Image));
        UITween tween = new GameObject("Tween").AddComponent<UITween>();
        Assert.Same(tween, UITween.Instance);
        tween.Bounce(rt.gameObject, 2f, 1f, 0f, 0f);
        float peakAt = -1f, backAt = -1f, t = 0f;
        for (int i = 0; i < 80; i++)
        {
            Frames(1, 0.0125f);
            t += 0.0125f;
            if (peakAt < 0f && rt.localScale.X >= 2f) peakAt = t;
            // The scale is also 1 before the bounce begins, so the return only counts once the
            // peak has been seen.
            if (peakAt > 0f && backAt < 0f && rt.localScale.X <= 1f) backAt = t;
        }
        Assert.InRange(peakAt, 0.39f, 0.43f);
        Assert.InRange(backAt, 0.98f, 1.04f); // within a frame of 1 s
        Assert.Equal(1f, rt.gameObject.GetComponent<Image>()!.canvasRenderer.GetAlpha());

        // Neither call may disturb anything: a peak scale of 0 leaves the image at scale 1, and an
        // object without any UI component must not make the tween throw.
        tween.Bounce(rt.gameObject, 0f, 1f, 0f, 0f);
        tween.Bounce(new GameObject("plain"), 2f, 1f, 0f, 0f);
        Frames(2);
        Assert.Equal(Vector3.One, rt.localScale);
    }

    [Fact]
    public void Delayed_FadeOut_shows_holds_then_fades()
    {
        Canvas canvas = MakeCanvas();
        RectTransform rt = Rect(canvas.transform, "Pop", new Vector2(50f, 50f), typeof(Image));
        Image img = rt.gameObject.GetComponent<Image>()!;
        // Starts out invisible, so that the assertion right after FadeOut proves the call itself
        // sets the alpha to 1, before any time passes.
        img.canvasRenderer.SetAlpha(0f);
        UITween tween = new GameObject("Tween").AddComponent<UITween>();
        tween.FadeOut(rt.gameObject, 1f, 0.5f);
        Assert.Equal(1f, img.canvasRenderer.GetAlpha());
        Seconds(0.75f);
        Assert.Equal(1f, img.canvasRenderer.GetAlpha());
        Seconds(0.25f);
        Assert.Equal(0.5f, img.canvasRenderer.GetAlpha(), 3);
        Seconds(0.5f);
        Assert.Equal(0f, img.canvasRenderer.GetAlpha());

        // A second delayed fade replaces the first: the first one's fade never comes.
        tween.FadeOut(rt.gameObject, 1f, 0.5f);
        Seconds(0.5f);
        tween.FadeOut(rt.gameObject, 1f, 0.5f);
        Seconds(0.75f);
        // This is 1.25 s after the first call, whose alpha would be at or below one half by then
        // as measured above; full alpha shows that only the second call, 0.75 s old, is running.
        Assert.Equal(1f, img.canvasRenderer.GetAlpha());
    }

    /// <summary>
    /// Compares by distance, since positions that went through sines and cosines are rarely exact;
    /// the message prints both vectors on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");
}
