/*
 * Turns a sprite or texture, its rectangle and a few settings into quads and triangle fans in the
 * rectangle's local space. Property setters only store a changed value and mark the graphic dirty;
 * the vertices are made later, when Graphic.Rebuild calls OnPopulateMesh. Image then picks a
 * builder by type: stretched, sliced, tiled and straight fills end in AddQuad, while radial fills
 * take a centre and angles from RadialSetup and their triangles from BuildFan. Its mesh, texture
 * and layout sizes read the sprite through activeSprite, so an override affects them together.
 * RawImage is the simple case, a single quad.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Shows a sprite over its rectangle: stretched (simple), nine-sliced by the sprite's border, tiled, or
/// filled part-way (horizontally, vertically or radially about a corner, an edge or the centre).
/// Without a sprite it is a flat rectangle in its colour.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }
    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }
    /// <summary>
    /// The numbering runs counter-clockwise here but clockwise in Origin180, so the same number can
    /// name another edge: 1 is Right here and Left there.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type = Type.Simple;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    /// <summary>
    /// Held as a plain int because its meaning depends on _fillMethod.
    /// </summary>
    private int _fillOrigin;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? sprite
    {
        get => _sprite.IsAlive() ? _sprite : null;
        // Compares the raw field, not the getter, so assigning null over a destroyed sprite still
        // counts as a change. Layout is marked as well as the vertices because the preferred size
        // comes from the sprite.
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } }
    }

    /// <summary>Shown in place of <see cref="sprite"/> while set.</summary>
    public Sprite? overrideSprite
    {
        // Reading gives the sprite in effect, so a non-null result does not prove that an override
        // is set.
        get => activeSprite;
        set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } }
    }

    /// <summary>
    /// A destroyed override counts as unset and the normal sprite returns.
    /// </summary>
    private Sprite? activeSprite => _overrideSprite.IsAlive() ? _overrideSprite : sprite;

    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }

    /// <summary>Whether a sliced image draws its middle part.</summary>
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        // The origin number means something else under each method, so it goes back to 0 on a
        // change. Callers must set fillMethod first and fillOrigin after it, or their origin is
        // lost.
        set { if (_fillMethod != value) { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }
    }

    /// <summary>The shown share of a filled image, kept within 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN and infinities become 0, an empty image, before the clamp.
            float v = Mathf.Clamp01(float.IsFinite(value) ? value : 0f);
            if (v == _fillAmount) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>Where the fill starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>,
    /// <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by the fill method.</summary>
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }

    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps the divisions in BuildSliced and BuildTiled away from zero. A
        // larger value gives thinner borders and smaller tiles: at 2, a 10-unit border is drawn 5
        // units wide.
        set { float v = float.IsFinite(value) ? Math.Max(0.01f, value) : 1f; if (v != _pixelsPerUnitMultiplier) { _pixelsPerUnitMultiplier = v; SetVerticesDirty(); } }
    }

    /// <summary>
    /// Gates the sliced builder: a sliced image whose sprite has no border is drawn by the default
    /// case of OnPopulateMesh, as one stretched quad.
    /// </summary>
    public bool hasBorder => activeSprite is { } s && s.border != Vector4.Zero;

    public override Texture? mainTexture => activeSprite?.texture;

    /// <summary>Sprite pixels per UI unit.</summary>
    public float pixelsPerUnit
    {
        // Without a sprite or an enabled canvas, 100 stands in for the missing side. A sprite at
        // 200 under a canvas at 100 gives 2, so 64 sprite pixels span 32 units.
        get
        {
            float spritePpu = activeSprite?.pixelsPerUnit ?? 100f;
            float refPpu = canvas?.referencePixelsPerUnit ?? 100f;
            return spritePpu / refPpu;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors drawn together at the lower anchor).</summary>
    public override void SetNativeSize()
    {
        if (activeSprite is not { } s || rectTransform is not { } rt) return;
        Vector2 size = s.rect.size / pixelsPerUnit;
        // With both anchors on one point the rectangle no longer stretches with its parent, so
        // sizeDelta is the size itself.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = size;
        SetAllDirty();
    }

    // ---- layout sizes -----------------------------------------------------------------------

    public float minWidth => 0f;
    public float minHeight => 0f;
    /// <summary>
    /// Sliced and tiled images can take any size, so they ask only for room for their left and
    /// right borders: borders of 8 and 8 pixels at 2 pixels per unit give 8 units.
    /// </summary>
    public float preferredWidth => activeSprite is { } s ? (type is Type.Sliced or Type.Tiled ? (s.border.X + s.border.Z) : s.rect.width) / pixelsPerUnit : 0f;
    public float preferredHeight => activeSprite is { } s ? (type is Type.Sliced or Type.Tiled ? (s.border.Y + s.border.W) : s.rect.height) / pixelsPerUnit : 0f;
    /// <summary>
    /// LayoutUtility starts its search at 0, so -1 never wins and the image claims no spare room by
    /// itself.
    /// </summary>
    public float flexibleWidth => -1f;
    public float flexibleHeight => -1f;

    // ---- mesh ---------------------------------------------------------------------------------

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Sprite? s = activeSprite;
        Rect r = GetPixelAdjustedRect();
        if (s is null)
        {
            if (type == Type.Filled) BuildFilled(vh, r, new Rect(0f, 0f, 1f, 1f));
            else AddQuad(vh, r, color, new Rect(0f, 0f, 1f, 1f));
            return;
        }
        switch (type)
        {
            case Type.Sliced when hasBorder:
                BuildSliced(vh, r, s);
                break;
            case Type.Tiled:
                BuildTiled(vh, r, s);
                break;
            case Type.Filled:
                BuildFilled(vh, preserveAspect ? FitAspect(r, s) : r, s.uvRect);
                break;
            default:
                AddQuad(vh, preserveAspect ? FitAspect(r, s) : r, color, s.uvRect);
                break;
        }
    }

    private Rect FitAspect(Rect r, Sprite s)
    {
        // Guards the ratios below against division by zero; an empty rectangle or sprite comes
        // back unfitted.
        if (s.rect.width <= 0f || s.rect.height <= 0f || r.width <= 0f || r.height <= 0f) return r;
        float spriteRatio = s.rect.width / s.rect.height;
        float rectRatio = r.width / r.height;
        Vector2 pivot = rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
        // A sprite relatively wider than the rectangle keeps the full width and loses height;
        // otherwise the width shrinks. The pivot shares out the free room: a square sprite in a
        // 200 by 100 rectangle becomes 100 wide, and a pivot X of 0.5 moves it 50 units right.
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    private void BuildSliced(VertexHelper vh, Rect r, Sprite s)
    {
        Vector4 outer = s.outerUV, inner = s.innerUV;
        // Borders go from sprite pixels to UI units; X, Y, Z and W are left, bottom, right and
        // top.
        Vector4 b = s.border / (pixelsPerUnit * _pixelsPerUnitMultiplier);
        // Borders wider than the rectangle shrink in proportion.
        float sx = b.X + b.Z, sy = b.Y + b.W;
        // Borders of 20 and 40 in a width of 30 get k = 0.5 and become 10 and 20, which stops the
        // inner cut lines from crossing. The texture cuts stay put, so the corners look squeezed
        // rather than cropped.
        if (sx > r.width && sx > 0f) { float k = r.width / sx; b.X *= k; b.Z *= k; }
        if (sy > r.height && sy > 0f) { float k = r.height / sy; b.Y *= k; b.W *= k; }
        // Four cut lines per axis bound the three columns and rows; xs pairs with us and ys with
        // vs, index by index.
        Span<float> xs = [r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax];
        Span<float> us = [outer.X, inner.X, inner.Z, outer.Z];
        Span<float> vs = [outer.Y, inner.Y, inner.W, outer.W];
        Color32 c = color;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                if (!_fillCenter && i == 1 && j == 1) continue;
                // Drops cells without area, such as the column of a zero border or a middle used
                // up by shrunken borders.
                if (xs[i + 1] - xs[i] <= 0f || ys[j + 1] - ys[j] <= 0f) continue;
                AddQuad(vh, Rect.MinMaxRect(xs[i], ys[j], xs[i + 1], ys[j + 1]), c, Rect.MinMaxRect(us[i], vs[j], us[i + 1], vs[j + 1]));
            }
    }

    private void BuildTiled(VertexHelper vh, Rect r, Sprite s)
    {
        Vector2 tile = s.rect.size / (pixelsPerUnit * _pixelsPerUnitMultiplier);
        Rect uv = s.uvRect;
        // Must come before the tile count and the loops: a tile size of zero would divide by zero
        // and never advance x or y.
        if (tile.X <= 0f || tile.Y <= 0f || r.width <= 0f || r.height <= 0f) return;
        // Too many tiles would be a mesh out of all proportion: stretch instead.
        if (r.width / tile.X * (r.height / tile.Y) > 4096f) { AddQuad(vh, r, color, uv); return; }
        Color32 c = color;
        // Tiles run from the lower-left corner. The small margin stops rounding in the repeated
        // additions from adding a sliver tile at the far edge.
        for (float y = r.yMin; y < r.yMax - 1e-3f; y += tile.Y)
        {
            float y1 = Math.Min(y + tile.Y, r.yMax);
            float fv = (y1 - y) / tile.Y;
            for (float x = r.xMin; x < r.xMax - 1e-3f; x += tile.X)
            {
                float x1 = Math.Min(x + tile.X, r.xMax);
                // The last tile is cropped, not squeezed: a width of 100 with 30-unit tiles gives
                // 30, 30, 30 and 10, and the last one shows a third of the sprite's width.
                float fu = (x1 - x) / tile.X;
                AddQuad(vh, Rect.MinMaxRect(x, y, x1, y1), c, new Rect(uv.x, uv.y, uv.width * fu, uv.height * fv));
            }
        }
    }

    private void BuildFilled(VertexHelper vh, Rect r, Rect uv)
    {
        float f = _fillAmount;
        if (f <= 0f || r.width <= 0f || r.height <= 0f) return;
        Color32 c = color;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * f;
                Rect part = _fillOrigin == (int)OriginHorizontal.Right ? Rect.MinMaxRect(r.xMax - w, r.yMin, r.xMax, r.yMax) : new Rect(r.x, r.y, w, r.height);
                // Texture coordinates are taken from the part's place in the full rectangle, so a
                // partial fill uncovers the picture instead of compressing it.
                AddQuad(vh, part, c, SubUV(r, part, uv));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f;
                Rect part = _fillOrigin == (int)OriginVertical.Top ? Rect.MinMaxRect(r.xMin, r.yMax - h, r.xMax, r.yMax) : new Rect(r.x, r.y, r.width, h);
                AddQuad(vh, part, c, SubUV(r, part, uv));
                return;
            }
        }
        RadialSetup(r, out Vector2 centre, out float lo, out float range, out float start360);
        float sweep = range * f;
        float startAngle;
        // Angles grow counter-clockwise from the positive X axis, so a clockwise fill sweeps
        // negatively and, for 90 and 180 degrees, starts from the high end of the range. A
        // half-filled Radial90 from BottomLeft, clockwise, runs from 90 down to 45 degrees.
        float dir = _fillClockwise ? -1f : 1f;
        if (_fillMethod == FillMethod.Radial360) startAngle = start360;
        else startAngle = _fillClockwise ? lo + range : lo;
        BuildFan(vh, r, uv, c, centre, startAngle, dir * sweep);
    }

    /// <summary>The centre of a radial fill, the interior range of directions (low angle, span) and the 360 start.</summary>
    private void RadialSetup(Rect r, out Vector2 centre, out float lo, out float range, out float start360)
    {
        const float Q = MathF.PI / 2f;
        start360 = 0f;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                range = Q;
                // Masking with 3 folds any stored int into the four origins, so 5 acts as 1.
                switch ((Origin90)(_fillOrigin & 3))
                {
                    case Origin90.BottomLeft: centre = new Vector2(r.xMin, r.yMin); lo = 0f; break;
                    case Origin90.TopLeft: centre = new Vector2(r.xMin, r.yMax); lo = -Q; break;
                    case Origin90.TopRight: centre = new Vector2(r.xMax, r.yMax); lo = -2f * Q; break;
                    default: centre = new Vector2(r.xMax, r.yMin); lo = Q; break;
                }
                return;
            case FillMethod.Radial180:
                range = 2f * Q;
                switch ((Origin180)(_fillOrigin & 3))
                {
                    case Origin180.Bottom: centre = new Vector2(r.center.X, r.yMin); lo = 0f; break;
                    case Origin180.Left: centre = new Vector2(r.xMin, r.center.Y); lo = -Q; break;
                    case Origin180.Top: centre = new Vector2(r.center.X, r.yMax); lo = 2f * Q; break;
                    default: centre = new Vector2(r.xMax, r.center.Y); lo = Q; break;
                }
                return;
            default:
                range = 4f * Q;
                centre = r.center;
                lo = 0f;
                // Only the full circle uses start360; its lo is just a filler.
                start360 = (Origin360)(_fillOrigin & 3) switch
                {
                    Origin360.Bottom => -Q,
                    Origin360.Right => 0f,
                    Origin360.Top => Q,
                    _ => 2f * Q,
                };
                return;
        }
    }

    /// <summary>A fan from <paramref name="centre"/> over the part of the rectangle between two directions.</summary>
    private static void BuildFan(VertexHelper vh, Rect r, Rect uv, Color32 c, Vector2 centre, float start, float sweep)
    {
        // Holds at most six points: two exits and four corners.
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<float> offs = stackalloc float[4];
        Span<Vector2> corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        float span = MathF.Abs(sweep);
        float dir = sweep < 0f ? -1f : 1f;
        int n = 0;
        // The outline runs from the start ray's exit through the corners passed on the way to the
        // end ray's exit. Half a clockwise Radial360 from Bottom on a square visits bottom middle,
        // lower left, upper left and top middle, covering the left half.
        pts[n++] = Exit(r, centre, start);
        // Corners strictly inside the swept range, in sweep order.
        int k = 0;
        Span<Vector2> inside = stackalloc Vector2[4];
        foreach (Vector2 corner in corners)
        {
            Vector2 d = corner - centre;
            // A Radial90 centre is itself a corner and has no direction from there.
            if (d.LengthSquared() < 1e-8f) continue;
            float off = (MathF.Atan2(d.Y, d.X) - start) * dir;
            // The remainder keeps its sign in C#, so negative offsets need a full turn added to
            // land between 0 and 2π.
            off %= 2f * MathF.PI;
            if (off < 0f) off += 2f * MathF.PI;
            // Corners lying on either end ray are already supplied by Exit; adding them again
            // would make empty triangles.
            if (off <= 1e-5f || off >= span - 1e-5f) continue;
            int at = k;
            // Insertion sort by offset; out of order, the fan's triangles would overlap.
            while (at > 0 && offs[at - 1] > off) { offs[at] = offs[at - 1]; inside[at] = inside[at - 1]; at--; }
            offs[at] = off;
            inside[at] = corner;
            k++;
        }
        for (int i = 0; i < k; i++) pts[n++] = inside[i];
        pts[n++] = Exit(r, centre, start + sweep);
        int ci = vh.currentVertCount;
        vh.AddVert(new Vector3(centre, 0f), c, MapUV(r, uv, centre));
        for (int i = 0; i < n; i++) vh.AddVert(new Vector3(pts[i], 0f), c, MapUV(r, uv, pts[i]));
        // Consecutive outline points form a triangle with the centre, n - 1 in total. Winding
        // follows the sweep direction, which is harmless because graphics are drawn without
        // back-face culling.
        for (int i = 0; i < n - 1; i++) vh.AddTriangle(ci, ci + 1 + i, ci + 2 + i);
    }

    /// <summary>Where a ray from a point in (or on) the rectangle leaves it.</summary>
    private static Vector2 Exit(Rect r, Vector2 from, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.MaxValue;
        // The nearer of the two facing sides wins. Near-zero components are ignored because the
        // cosine of 90 degrees comes out slightly off zero; from a centre on the left edge, that
        // would give a distance of 0 and collapse the ray.
        if (d.X > 1e-6f) t = Math.Min(t, (r.xMax - from.X) / d.X);
        else if (d.X < -1e-6f) t = Math.Min(t, (r.xMin - from.X) / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (r.yMax - from.Y) / d.Y);
        else if (d.Y < -1e-6f) t = Math.Min(t, (r.yMin - from.Y) / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        Vector2 p = from + d * t;
        return new Vector2(Math.Clamp(p.X, r.xMin, r.xMax), Math.Clamp(p.Y, r.yMin, r.yMax));
    }

    private static Vector2 MapUV(Rect r, Rect uv, Vector2 p)
    {
        // An empty axis maps to the window's low edge instead of dividing by zero.
        float fx = r.width > 0f ? (p.X - r.xMin) / r.width : 0f;
        float fy = r.height > 0f ? (p.Y - r.yMin) / r.height : 0f;
        return new Vector2(uv.xMin + uv.width * fx, uv.yMin + uv.height * fy);
    }

    private static Rect SubUV(Rect r, Rect part, Rect uv)
    {
        Vector2 a = MapUV(r, uv, part.min), b = MapUV(r, uv, part.max);
        return Rect.MinMaxRect(a.X, a.Y, b.X, b.Y);
    }
}

/// <summary>Shows a texture (a render texture included) over its rectangle, through a texture-coordinate window.</summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0f, 0f, 1f, 1f);

    public Texture? texture
    {
        get => _texture.IsAlive() ? _texture : null;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture? mainTexture => texture;

    /// <summary>Sizes the rectangle to the shown part of the texture in pixels.</summary>
    public override void SetNativeSize()
    {
        if (texture is not { } t || rectTransform is not { } rt) return;
        rt.anchorMax = rt.anchorMin;
        // One texture pixel becomes one UI unit, with no pixels-per-unit scaling: a 512-pixel
        // width with a window 0.5 wide gives 256.
        rt.sizeDelta = new Vector2(t.width * _uvRect.width, t.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        AddQuad(vh, GetPixelAdjustedRect(), color, _uvRect);
    }
}
