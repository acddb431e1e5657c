/*
 * Rebuilds the whole chart in OnPopulateMesh from the list of values and the style fields.
 * GetPoint turns a property index into a spot on the outer circle, a value scales that spot
 * towards the centre, and GetQuadFromLine widens a segment into a quad. The number of values picks
 * the shape: one gives a line from the centre, two a line joining both value points, three or more
 * a filled area with edges. Quads are built in one shared vertex array, so each must be added to
 * the mesh before the next is built.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Ombrel.UI;

/// <summary>
/// A radar chart drawn as a mesh of quads: one axis per property spread evenly about a circle, the values
/// (0 to 1) as a filled area in the graphic's colour, a spoke to each property, the outer edge between
/// neighbours and, optionally, cross axes with arrowheads. Later quads draw over earlier ones.
/// </summary>
public class RadarChart : MaskableGraphic
{
    /// <summary>
    /// Share of the area filled from the value line inwards, used from three properties up: 1
    /// reaches the centre, 0.25 leaves a band between 75% and 100% of each value.
    /// </summary>
    public float fillPercent = 1f;
    /// <summary>
    /// Only SetPropValue clamps and asks for a redraw; values written straight into the list are
    /// drawn as they stand.
    /// </summary>
    public List<float> _propValues = new();
    public float angleOffset;
    public Color propAxisColor = new(1f, 0.9216f, 0.0157f, 1f);
    public float propAxisWidth = 1f;
    public Color edgeColor = new(0f, 0f, 1f, 1f);
    public float edgeWidth = 1f;
    public float radius = 40f;
    public bool showAxis;
    public Color axisColor = new(0f, 0f, 0f, 1f);
    public float axisWidth = 1f;
    /// <summary>
    /// Half the shorter side of the rectangle, recomputed at each mesh build; it sizes the cross
    /// axes only, while the chart itself follows radius.
    /// </summary>
    [NonSerialized] public float _axisLength;

    [NonSerialized] private readonly UIVertex[] _quad = new UIVertex[4];

    public int PropCount => _propValues.Count;

    /// <summary>Sets one property's value (clamped to 0..1); an index outside the properties is ignored.</summary>
    public void SetPropValue(int idx, float val)
    {
        if (idx < 0 || idx >= _propValues.Count) return;
        // Clamping alone would let NaN through into the vertices; infinities also become 0, not 1.
        _propValues[idx] = float.IsFinite(val) ? Mathf.Clamp01(val) : 0f;
        SetAllDirty();
    }

    public float GetPropValue(int idx) => idx >= 0 && idx < _propValues.Count ? _propValues[idx] : 0f;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        if (!IsActive()) return;
        Rect r = GetPixelAdjustedRect();
        _axisLength = MathF.Min(r.width / 2f, r.height / 2f);
        if (showAxis) DrawAxis(vh);
        int n = _propValues.Count;
        if (n == 1)
        {
            AddQuad(vh, GetQuadFromLine(Vector2.Zero, GetPoint(0) * _propValues[0], 2f, color));
            DrawPropAxis(vh, 0);
        }
        else if (n == 2)
        {
            AddQuad(vh, GetQuadFromLine(GetPoint(0) * _propValues[0], GetPoint(1) * _propValues[1], 2f, color));
            DrawPropAxis(vh, 0);
            DrawPropAxis(vh, 1);
        }
        else if (n >= 3)
        {
            for (int i = 0; i < n; i++)
            {
                // The last property pairs with the first, which closes the ring: of five, index 4
                // joins index 0.
                int j = (i + 1) % n;
                Vector2 pi = GetPoint(i) * _propValues[i], qi = pi * (1f - fillPercent);
                Vector2 pj = GetPoint(j) * _propValues[j], qj = pj * (1f - fillPercent);
                DrawPropArea(vh, GetQuadBetweenProps(pi, qi, qj, pj));
                DrawPropAxis(vh, i);
                DrawEdge(vh, i);
            }
        }
    }

    /// <summary>
    /// Angles run in degrees from the positive x axis, turned to radians by π/180. With four
    /// properties, no offset and radius 40, index 1 lies at 90°, about (0, 40).
    /// </summary>
    private Vector2 GetPoint(int propIdx)
    {
        int n = Math.Max(1, _propValues.Count);
        float angle = (angleOffset + propIdx * (360f / n)) * 0.017453292f;
        return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
    }

    /// <summary>A thick line as one quad: start + o, end + o, end − o, start − o, with o across the line.</summary>
    private UIVertex[] GetQuadFromLine(Vector2 start, Vector2 end, float width, Color lineColor)
    {
        Vector2 d = end - start;
        // Perpendicular to d, as dx − dy·dx/dy = 0; a level or zero-length line takes (0, 1) to
        // avoid dividing by zero. For d = (3, 4) it is (1, −0.75), normalized to (0.8, −0.6).
        Vector2 side = d.Y != 0f ? new Vector2(1f, -d.X / d.Y) : new Vector2(0f, 1f);
        Vector2 o = Vector2.Normalize(side) * (width / 2f);
        SetQuad(start + o, end + o, end - o, start - o, lineColor);
        return _quad;
    }

    private UIVertex[] GetQuadBetweenProps(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        SetQuad(a, b, c, d, color);
        return _quad;
    }

    private void SetQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Color32 c32 = col;
        _quad[0] = Vert(a, c32);
        _quad[1] = Vert(b, c32);
        _quad[2] = Vert(c, c32);
        _quad[3] = Vert(d, c32);
    }

    private static UIVertex Vert(Vector2 p, Color32 c) => new() { position = new Vector3(p.X, p.Y, 0f), color = c };

    private static void AddQuad(VertexHelper vh, UIVertex[] quad) => vh.AddUIVertexQuad(quad);

    private static void DrawPropArea(VertexHelper vh, UIVertex[] vertexes) => vh.AddUIVertexQuad(vertexes);

    private void DrawPropAxis(VertexHelper vh, int propIdx) =>
        AddQuad(vh, GetQuadFromLine(Vector2.Zero, GetPoint(propIdx), propAxisWidth, propAxisColor));

    private void DrawEdge(VertexHelper vh, int curPropIdx) =>
        AddQuad(vh, GetQuadFromLine(GetPoint(curPropIdx), GetPoint((curPropIdx + 1) % _propValues.Count), edgeWidth, edgeColor));

    private void DrawAxis(VertexHelper vh)
    {
        float l = _axisLength, a = 2f * axisWidth;
        AddQuad(vh, GetQuadFromLine(new Vector2(-l, 0f), new Vector2(l, 0f), axisWidth, axisColor));
        AddQuad(vh, GetQuadFromLine(new Vector2(0f, -l), new Vector2(0f, l), axisWidth, axisColor));
        // The fourth corner is the middle of the base, so the quad looks like a triangle. With l =
        // 50 and axisWidth 1, the base spans y −2 to 2 and the tip is at x = 53.46, beyond the
        // axis end.
        SetQuad(new Vector2(l, a), new Vector2(l + 1.73f * a, 0f), new Vector2(l, -a), new Vector2(l, 0f), axisColor);
        AddQuad(vh, _quad);
        SetQuad(new Vector2(-a, l), new Vector2(0f, l + 1.73f * a), new Vector2(a, l), new Vector2(0f, l), axisColor);
        AddQuad(vh, _quad);
    }
}
