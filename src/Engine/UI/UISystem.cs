/*
 * Turns the enabled canvases into pointer events, layout, hit results and a list of screen-space
 * triangles. The frame steps collect the separately drawn canvases afresh in sorting order, then
 * walk each canvas tree depth first, stopping at children that are roots of their own because
 * those get their own walk. When drawing, alpha and a clip index pass down the tree through Enter,
 * and Emit appends a graphic's vertices, indices and commands to the UIDrawList. The walks share
 * static scratch lists, so a walk must finish with the component list before it goes down to a
 * child.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A vertex ready to draw: screen pixels (origin bottom-left, y up), texture coordinates (v up), final colour.</summary>
public struct UIDrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color32 color;
}

/// <summary>A clip quadrilateral on the screen (corners in order around it, pixels, y up).</summary>
public struct UIClipQuad
{
    public Vector2 p0, p1, p2, p3;

    /// <summary>Whether a point lies inside (edges included); works for either winding.</summary>
    public readonly bool Contains(Vector2 p)
    {
        // Each value tells on which side of one edge the point lies. For the square (0,0), (0,10),
        // (10,10), (10,0), the point (5,5) gives -50 four times and is inside, while (15,5) gives
        // -150 for the first edge and +50 for the third, so it is outside.
        float a = Cross(p0, p1, p), b = Cross(p1, p2, p), c = Cross(p2, p3, p), d = Cross(p3, p0, p);
        bool neg = a < 0f || b < 0f || c < 0f || d < 0f;
        bool pos = a > 0f || b > 0f || c > 0f || d > 0f;
        // Only mixed signs mean outside. A zero counts as neither sign, which is what lets points
        // on an edge pass.
        return !(neg && pos);
    }

    /// <summary>
    /// Twice the signed area of the triangle a, b, p: positive when p lies to the left of the
    /// direction from a to b with y up, zero when it lies on the line.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
}

/// <summary>
/// Where drawing is allowed: inside every mask quad (masks turned with their rectangles, up to
/// <see cref="MaxQuads"/> nested) and inside the axis-aligned box of the viewport masks.
/// </summary>
public struct UIClip
{
    /// <summary>
    /// Tied to the three quad fields below; raising it also needs new fields and new cases in Quad
    /// and AddQuad.
    /// </summary>
    public const int MaxQuads = 3;

    public int quadCount;
    public UIClipQuad quad0, quad1, quad2;
    public bool hasRect;
    /// <summary>The axis-aligned clip box in screen pixels (y up).</summary>
    public Rect rect;

    /// <summary>
    /// Any index other than 0 or 1 gives quad2, so callers must stay below quadCount.
    /// </summary>
    public readonly UIClipQuad Quad(int i) => i switch { 0 => quad0, 1 => quad1, _ => quad2 };

    internal void AddQuad(UIClipQuad q)
    {
        // The count picks the free slot. The caller must check quadCount against MaxQuads first,
        // as Enter does, because a fourth quad would overwrite quad2 and push the count past the
        // limit.
        switch (quadCount)
        {
            case 0: quad0 = q; break;
            case 1: quad1 = q; break;
            default: quad2 = q; break;
        }
        quadCount++;
    }

    public readonly bool Contains(Vector2 p)
    {
        // A default clip has no box and no quads, so it accepts every point; that is why it can
        // stand for "no clipping".
        if (hasRect && (p.X < rect.xMin || p.X > rect.xMax || p.Y < rect.yMin || p.Y > rect.yMax)) return false;
        for (int i = 0; i < quadCount; i++) if (!Quad(i).Contains(p)) return false;
        return true;
    }
}

/// <summary>A run of triangles that share a texture and a clip.</summary>
public struct UIDrawCommand
{
    public Texture? texture;
    public int firstIndex;
    /// <summary>
    /// Counts indices, not triangles; it grows when Emit merges a following graphic into this
    /// command.
    /// </summary>
    public int indexCount;
    /// <summary>Index into <see cref="UIDrawList.clips"/>; 0 is "no clipping".</summary>
    public int clip;
}

/// <summary>Everything the UI draws this frame, in order, with screen-space vertices.</summary>
public sealed class UIDrawList
{
    public readonly List<UIDrawVertex> vertices = new();
    /// <summary>
    /// Positions in the whole vertex list, already shifted by Emit, so commands need no base vertex
    /// of their own.
    /// </summary>
    public readonly List<int> indices = new();
    public readonly List<UIDrawCommand> commands = new();
    public readonly List<UIClip> clips = new();
    /// <summary>The graphics drawn, in draw order.</summary>
    public readonly List<Graphic> graphics = new();

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        commands.Clear();
        clips.Clear();
        graphics.Clear();
        // Puts the unclipped entry back at index 0. Enter reads the parent's clip by index,
        // starting from 0, and would fail on an empty list.
        clips.Add(default);
    }
}

/// <summary>
/// The UI's part of the frame: canvas placement, the pointer's events (before the per-frame hooks),
/// layout groups and mesh rebuilds (before drawing), hit tests, and the list of what to draw.
/// Canvases are visited in sorting order (ties by creation), objects in hierarchy order, parents first.
/// </summary>
public static class UISystem
{
    /// <summary>
    /// The frame steps, hit tests and drawing each fill a root list of their own, so a hit test
    /// made while a layout walk is running does not change the list that walk is enumerating.
    /// </summary>
    private static readonly List<Canvas> _roots = new();
    private static readonly List<Canvas> _layoutRoots = new();
    private static readonly List<Canvas> _hitRoots = new();
    private static readonly List<Canvas> _drawRoots = new();
    private static readonly List<Transform> _chain = new();
    /// <summary>
    /// Refilled for each object visited by the layout walks and by Enter, so its contents are gone
    /// once a walk has gone down to a child.
    /// </summary>
    private static readonly List<Component> _components = new();
    private static readonly List<RaycastResult> _hits = new();
    /// <summary>
    /// Ascending, so canvases with a higher order are drawn later and end up on top. List.Sort is
    /// not stable, so the creation number is what keeps equal orders in a fixed sequence.
    /// </summary>
    private static readonly Comparison<Canvas> _byOrder = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._creation.CompareTo(b._creation);
    /// <summary>
    /// Reverses the draw order: a hit with order 5 and depth 2 comes before one with order 0 and
    /// depth 9, and within one order the greater depth wins.
    /// </summary>
    private static readonly Comparison<RaycastResult> _topFirst = static (a, b) =>
        a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder) : b.depth.CompareTo(a.depth);
    private static bool _warnedNesting;

    /// <summary>Canvases that draw on their own (root canvases and nested ones that override sorting), in draw order.</summary>
    internal static List<Canvas> CollectRoots(List<Canvas> into)
    {
        // Clears and returns the caller's own list, so it must not be one that is still being
        // enumerated.
        into.Clear();
        foreach (Canvas c in Canvas.Enabled)
        {
            if (!c.IsAlive() || !c.isActiveAndEnabled || c.rectTransform is null) continue;
            if (c.isRootCanvas || c.overrideSorting) into.Add(c);
        }
        into.Sort(_byOrder);
        return into;
    }

    private static bool IsSeparateRoot(Transform t, Canvas current)
    {
        // Matches the overrideSorting case in CollectRoots: a child that is collected there must
        // be skipped by its parent's walk, or it would be handled twice. A nested canvas that does
        // not override sorting stays part of the walk around it.
        Canvas? c = t.gameObject.GetComponent<Canvas>();
        return c is not null && !ReferenceEquals(c, current) && c.enabled && c.overrideSorting;
    }

    /// <summary>The camera through which a canvas is seen: none for screen-space canvases.</summary>
    internal static Camera? EventCamera(Canvas c) =>
        c.renderMode == RenderMode.WorldSpace ? (c.worldCamera.IsAlive() ? c.worldCamera : Camera.main) : null;

    private static void PlaceRoots()
    {
        foreach (Canvas c in CollectRoots(_roots)) c.UpdateRootPlacement();
    }

    // ---- frame steps ---------------------------------------------------------------------------

    /// <summary>Runs the pointer's events for this frame.</summary>
    internal static void ProcessPointer()
    {
        // Roots are placed before the events run, so hit tests work on this frame's rectangles.
        PlaceRoots();
        EventSystem? es = EventSystem.EnsureCurrent();
        if (es is not null && es.isActiveAndEnabled) es.Process();
    }

    /// <summary>Cross-fades, control states, layout groups and mesh rebuilds.</summary>
    internal static void UpdateLayoutAndMeshes()
    {
        // Placed again because pointer listeners and per-frame hooks run between the two steps and
        // may have changed a canvas.
        PlaceRoots();
        Graphic.UpdateFades();
        Selectable.UpdateAll();
        foreach (Canvas root in CollectRoots(_layoutRoots)) LayoutAndRebuild(root.transform, root);
    }

    private static void LayoutAndRebuild(Transform t, Canvas root)
    {
        if (!t.gameObject.activeSelf) return;
        t.gameObject.GetComponents(_components);
        Graphic? graphic = null;
        // Layout only writes rectangles, so the component list stays valid while it runs.
        foreach (Component c in _components)
        {
            if (c is LayoutGroup lg && lg.enabled) lg.SetLayout();
            else if (c is Graphic g && g.enabled && graphic is null) graphic = g;
        }
        // Waits until the loop is over, so that layout groups listed after the graphic have also
        // run. Children come later still, because the groups here may set their rectangles, and
        // their meshes should be built from the final sizes.
        if (graphic is not null && graphic.NeedsRebuild) graphic.Rebuild();
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if (IsSeparateRoot(child, root)) continue;
            LayoutAndRebuild(child, root);
        }
    }

    /// <summary>Runs the layout groups on and under a rectangle now, parents first.</summary>
    internal static void LayoutSubtree(Transform t)
    {
        // Unlike LayoutAndRebuild, this rebuilds no meshes and does not stop at nested canvases
        // that override sorting.
        if (!t.gameObject.activeSelf) return;
        t.gameObject.GetComponents(_components);
        foreach (Component c in _components)
            if (c is LayoutGroup lg && lg.enabled) lg.SetLayout();
        for (int i = 0; i < t.childCount; i++) LayoutSubtree(t.GetChild(i));
    }

    internal static void Reset()
    {
        _roots.Clear();
        _hits.Clear();
        _warnedNesting = false;
        Canvas.ResetAll();
        Graphic.ResetAll();
        Selectable.ResetAll();
        EventSystem.ResetAll();
    }

    // ---- hit tests ------------------------------------------------------------------------------

    /// <summary>Every graphic that takes pointer hits under the screen point, top first (the list is cleared first).</summary>
    public static void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        // One counter runs through all the roots, so depths are unique within a raycast and grow
        // in visiting order.
        int depth = 0;
        foreach (Canvas root in CollectRoots(_hitRoots))
        {
            Camera? cam = EventCamera(root);
            // Without a camera a world-space canvas has no place on the screen, so it takes no
            // hits; CollectDrawList leaves it out by the same test.
            if (root.renderMode == RenderMode.WorldSpace && cam is null) continue;
            RaycastTree(root.transform, root, cam, screenPoint, results, ref depth);
        }
        results.Sort(_topFirst);
        for (int i = 0; i < results.Count; i++)
        {
            // The index is the place after sorting, so it can only be set now; the changed copy
            // has to be stored back.
            RaycastResult r = results[i];
            r.index = i;
            results[i] = r;
        }
    }

    private static void RaycastTree(Transform t, Canvas root, Camera? cam, Vector2 sp, List<RaycastResult> results, ref int depth)
    {
        if (!t.gameObject.activeSelf) return;
        Graphic? g = t.gameObject.GetComponent<Graphic>();
        if (g is not null && g.enabled)
        {
            // Counted for each enabled graphic, even one that takes no hits, so the numbering
            // follows the same rule as in DrawTree.
            int d = depth++;
            if (g.raycastTarget && g.Raycast(sp, cam))
            {
                // Without a camera, or when the ray misses the rectangle's plane, the hit reports
                // the object's own position and distance 0.
                Vector3 world = t.position;
                float distance = 0f;
                if (cam is not null && g.rectTransform is { } rt &&
                    RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, sp, cam, out Vector3 wp))
                {
                    world = wp;
                    distance = Vector3.Distance(cam.transform.position, wp);
                }
                results.Add(new RaycastResult
                {
                    gameObject = t.gameObject,
                    graphic = g,
                    depth = d,
                    sortingOrder = root.sortingOrder,
                    distance = distance,
                    screenPosition = sp,
                    worldPosition = world,
                    worldNormal = Vector3.Transform(-Vector3.UnitZ, t.rotation),
                    eventCamera = cam,
                });
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if (IsSeparateRoot(child, root)) continue;
            RaycastTree(child, root, cam, sp, results, ref depth);
        }
    }

    // ---- drawing --------------------------------------------------------------------------------

    private struct DrawState
    {
        public float alpha;
        /// <summary>
        /// Index into the clips of the list being filled; it loses its meaning when that list is
        /// cleared.
        /// </summary>
        public int clip;
    }

    /// <summary>Fills <paramref name="list"/> with what the canvases draw this frame.</summary>
    public static void CollectDrawList(UIDrawList list)
    {
        list.Clear();
        int depth = 0;
        foreach (Canvas root in CollectRoots(_drawRoots))
        {
            Camera? cam = EventCamera(root);
            if (root.renderMode == RenderMode.WorldSpace && cam is null) continue;
            var state = new DrawState { alpha = 1f, clip = 0 };
            // A nested canvas drawn on its own still takes the groups and masks above it.
            if (!root.isRootCanvas) state = Inherited(root.transform, list, cam);
            DrawTree(root.transform, root, cam, list, state, ref depth);
        }
    }

    private static DrawState Inherited(Transform t, UIDrawList list, Camera? cam)
    {
        _chain.Clear();
        // Gathered from the parent upwards and then entered from the top down, since each Enter
        // needs the state of the object above. The canvas object itself is left out because
        // DrawTree enters it. Masks met here add new clip entries, even if another walk has
        // already added equal ones.
        for (Transform? x = t.parent; x is not null; x = x.parent) _chain.Add(x);
        var state = new DrawState { alpha = 1f, clip = 0 };
        for (int i = _chain.Count - 1; i >= 0; i--) state = Enter(_chain[i], state, list, cam, out _);
        _chain.Clear();
        return state;
    }

    /// <summary>The state under an object: its canvas groups' alpha and its masks' clip (for its children).</summary>
    private static DrawState Enter(Transform t, DrawState parent, UIDrawList list, Camera? cam, out bool hideOwnGraphic)
    {
        hideOwnGraphic = false;
        DrawState s = parent;
        t.gameObject.GetComponents(_components);
        // Stays null until a mask is found, so objects without masks reuse the parent's clip index
        // and their graphics can still share a draw command.
        UIClip? clip = null;
        foreach (Component c in _components)
        {
            switch (c)
            {
                case CanvasGroup g when g.enabled:
                    // Group alphas multiply: 0.5 above and 0.4 here give 0.2, but a group that
                    // ignores its parents starts again at 0.4.
                    s.alpha = g.ignoreParentGroups ? g.alpha : s.alpha * g.alpha;
                    break;
                case Mask m when m.isActiveAndEnabled && t is RectTransform rt:
                {
                    // Starts from the clip built so far on this object, or else from a copy of the
                    // parent's, so several masks on one object add up and siblings are not
                    // affected.
                    UIClip next = clip ?? list.clips[parent.clip];
                    if (next.quadCount >= UIClip.MaxQuads)
                    {
                        if (!_warnedNesting) Debug.LogWarning($"UI: masks nest deeper than {UIClip.MaxQuads} under {t.name}; the innermost masks do not clip.", m);
                        _warnedNesting = true;
                    }
                    else next.AddQuad(ScreenQuad(rt, rt.rect, cam));
                    clip = next;
                    if (!m.showMaskGraphic) hideOwnGraphic = true;
                    break;
                }
                case RectMask2D r when r.isActiveAndEnabled && t is RectTransform:
                {
                    UIClip next = clip ?? list.clips[parent.clip];
                    Rect box = ScreenBox(r, cam);
                    // Nested boxes only shrink: 0 to 100 within 50 to 150 leaves 50 to 100.
                    next.rect = next.hasRect ? Intersect(next.rect, box) : box;
                    next.hasRect = true;
                    clip = next;
                    break;
                }
            }
        }
        if (clip is { } cl)
        {
            list.clips.Add(cl);
            s.clip = list.clips.Count - 1;
        }
        return s;
    }

    private static void DrawTree(Transform t, Canvas root, Camera? cam, UIDrawList list, DrawState parent, ref int depth)
    {
        if (!t.gameObject.activeSelf) return;
        DrawState inner = Enter(t, parent, list, cam, out bool hideOwn);
        Graphic? g = t.gameObject.GetComponent<Graphic>();
        if (g is not null && g.enabled)
        {
            // Numbered before the hidden and culled checks, so a graphic that is not drawn still
            // uses up a depth.
            g.depth = depth++;
            if (!hideOwn && !g.canvasRenderer.cull)
            {
                // Catches graphics that became dirty after the layout step, or when no layout step
                // ran before this call.
                if (g.NeedsRebuild) g.Rebuild();
                // A graphic is clipped by the masks above it, not by a mask on its own object.
                int clip = parent.clip;
                // Opting out of masks drops the viewport box as well as the quads.
                if (g is MaskableGraphic { maskable: false }) clip = 0;
                // The alpha comes from the inner state, so a canvas group fades the graphic on its
                // own object, whereas the clip comes from the parent.
                Emit(g, cam, list, inner.alpha, clip);
            }
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if (IsSeparateRoot(child, root)) continue;
            DrawTree(child, root, cam, list, inner, ref depth);
        }
    }

    private static void Emit(Graphic g, Camera? cam, UIDrawList list, float groupAlpha, int clip)
    {
        IReadOnlyList<UIVertex> verts = g.meshVertices;
        IReadOnlyList<int> idx = g.meshIndices;
        if (verts.Count == 0 || idx.Count == 0) return;
        Color tint = g.canvasRenderer.GetColor();
        tint.a *= groupAlpha;
        if (g.material is { } mat && mat.HasProperty("_Color")) tint *= mat.GetColor("_Color");
        // Tested after the renderer, group and material alphas are multiplied, so a fully faded
        // graphic costs no vertices and does not break up a run of commands.
        if (tint.a <= 0f) return;
        Matrix4x4 m = g.transform.localToWorldMatrix;
        int baseVertex = list.vertices.Count;
        for (int i = 0; i < verts.Count; i++)
        {
            UIVertex v = verts[i];
            Vector3 w = Vector3.Transform(v.position, m);
            Vector2 p;
            if (cam is not null)
            {
                Vector3 s = cam.WorldToScreenPoint(w);
                if (s.Z <= 0f)
                {
                    // Behind the camera: the whole graphic is left out.
                    list.vertices.RemoveRange(baseVertex, list.vertices.Count - baseVertex);
                    return;
                }
                p = new Vector2(s.X, s.Y);
            }
            else p = new Vector2(w.X, w.Y);
            Color c = v.color;
            list.vertices.Add(new UIDrawVertex { position = p, uv = v.uv0, color = c * tint });
        }
        Texture? tex = g.mainTexture;
        int first = list.indices.Count;
        // Mesh indices count from 0 within their own graphic: with 8 vertices already in the list,
        // index 2 becomes 10.
        for (int i = 0; i < idx.Count; i++) list.indices.Add(baseVertex + idx[i]);
        int count = list.indices.Count - first;
        list.graphics.Add(g);
        if (list.commands.Count > 0)
        {
            UIDrawCommand last = list.commands[^1];
            // Only the last command is considered, which keeps the draw order intact. With a last
            // command covering indices 0 to 5, the next six start at 6 = 0 + 6, so the same
            // texture and clip index extend it to 12.
            if (ReferenceEquals(last.texture, tex) && last.clip == clip && last.firstIndex + last.indexCount == first)
            {
                last.indexCount += count;
                list.commands[^1] = last;
                return;
            }
        }
        list.commands.Add(new UIDrawCommand { texture = tex, firstIndex = first, indexCount = count, clip = clip });
    }

    private static UIClipQuad ScreenQuad(RectTransform rt, Rect r, Camera? cam)
    {
        Matrix4x4 m = rt.localToWorldMatrix;
        // The corners go bottom-left, top-left, top-right, bottom-right in the rectangle's own
        // space. Contains needs this walk around the edge; a crossed order would spoil its sign
        // test.
        return new UIClipQuad
        {
            p0 = ToScreen(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m), cam),
            p1 = ToScreen(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m), cam),
            p2 = ToScreen(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m), cam),
            p3 = ToScreen(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m), cam),
        };
    }

    private static Vector2 ToScreen(Vector3 world, Camera? cam)
    {
        // Without a camera, world units are already screen pixels, as Emit also assumes.
        if (cam is null) return new Vector2(world.X, world.Y);
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private static Rect ScreenBox(RectMask2D r, Camera? cam)
    {
        if (cam is null) return r.WorldClipRect();
        RectTransform rt = r.rectTransform!;
        UIClipQuad q = ScreenQuad(rt, rt.rect, cam);
        // The box around the projected corners, so a turned rectangle clips to more than its own
        // shape: corners (10,0), (0,10), (10,20), (20,10) give 0 to 20 on both axes.
        Vector2 min = Vector2.Min(Vector2.Min(q.p0, q.p1), Vector2.Min(q.p2, q.p3));
        Vector2 max = Vector2.Max(Vector2.Max(q.p0, q.p1), Vector2.Max(q.p2, q.p3));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float xMin = Math.Max(a.xMin, b.xMin), yMin = Math.Max(a.yMin, b.yMin);
        float xMax = Math.Min(a.xMax, b.xMax), yMax = Math.Min(a.yMax, b.yMax);
        // Boxes that do not overlap collapse to zero size instead of turning inside out: 0 to 10
        // with 20 to 30 gives 20 to 20.
        if (xMax < xMin) xMax = xMin;
        if (yMax < yMin) yMax = yMin;
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
