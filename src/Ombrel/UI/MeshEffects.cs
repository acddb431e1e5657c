using System.Numerics;
using Engine;
using Engine.UI;

namespace Ombrel.UI;

/// <summary>
/// Colours a graphic's vertices by a multi-stop gradient, bottom to top or left to right. When it starts it
/// appends black and then white to its stops, so the gradient always ends in those two.
/// </summary>
public class ColorGradient : BaseMeshEffect
{
    public enum GradientDirection { VERTICAL = 0, HORIZONTAL = 1 }

    public List<Color32> colors = new();
    public GradientDirection gradientDirection = GradientDirection.VERTICAL;
    [NonSerialized] private readonly List<UIVertex> _vertexList = new();

    public override void Start()
    {
        colors.Add(new Color32(0, 0, 0, 255));
        colors.Add(new Color32(255, 255, 255, 255));
        graphic?.SetVerticesDirty();
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount < 2 || colors.Count == 0) return;
        _vertexList.Clear();
        UIVertex v = default;
        for (int i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            _vertexList.Add(v);
        }
        bool vertical = gradientDirection == GradientDirection.VERTICAL;
        float min = float.MaxValue, max = float.MinValue;
        foreach (UIVertex x in _vertexList)
        {
            float c = vertical ? x.position.Y : x.position.X;
            if (c < min) min = c;
            if (c > max) max = c;
        }
        float span = max - min;
        if (span == 0f) return;
        int n = colors.Count;
        float segment = span / Math.Max(1, n - 1);
        for (int i = 0; i < _vertexList.Count; i++)
        {
            UIVertex x = _vertexList[i];
            if (n == 1) x.color = colors[0];
            else
            {
                float w = (vertical ? x.position.Y : x.position.X) - min;
                int s = (int)(w / segment);
                x.color = s < n - 1 ? Color32.Lerp(colors[s], colors[s + 1], (w - segment * s) / segment) : colors[n - 1];
            }
            vh.SetUIVertex(x, i);
        }
    }
}

/// <summary>
/// Sets a text's characters in vertical columns, top to bottom, each line of the text a column, the columns
/// running right to left or left to right. The text's pivot is expected at its centre.
/// </summary>
public class VerticalText : BaseMeshEffect
{
    public enum VerticalTextDirection { RIGHT_LEFT = 0, LEFT_RIGHT = 1 }

    public VerticalTextDirection textDirection = VerticalTextDirection.RIGHT_LEFT;
    public float colSpacingModifier = 1f;
    public float charSpacingModifier = 1f;
    [NonSerialized] public float _colSpacing = 1f;
    [NonSerialized] public float _charSpacing = 1f;
    [NonSerialized] public float _xOffsetFromPivot, _yOffsetFromPivot;
    [NonSerialized] private Text? _text;
    [NonSerialized] private TextGenerator? _textGenerator;
    [NonSerialized] private readonly List<UILineInfo> _lines = new();

    public override void Awake() => _text = GetComponent<Text>();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        if (!_text.IsAlive()) _text = GetComponent<Text>();
        if (_text is null) return;
        _colSpacing = _text.fontSize * _text.lineSpacing * colSpacingModifier;
        _charSpacing = _text.fontSize * charSpacingModifier;
        Rect r = _text.rectTransform?.rect ?? Rect.zero;
        int h = _text.fontSize / 2;
        _xOffsetFromPivot = textDirection == VerticalTextDirection.RIGHT_LEFT ? r.width / 2f - h : h - r.width / 2f;
        _yOffsetFromPivot = r.height / 2f - h;
        _textGenerator = _text.cachedTextGenerator;
        _lines.Clear();
        foreach (UILineInfo l in _textGenerator.lines) _lines.Add(l);
        int quads = vh.currentVertCount / 4;
        for (int row = 0; row < _lines.Count; row++)
        {
            int b = _lines[row].startCharIdx;
            int end = row + 1 < _lines.Count ? _lines[row + 1].startCharIdx - 1 : _textGenerator.characterCountVisible;
            // Only characters that have a quad move (a generator that counts more than it drew moves what is there).
            end = Math.Min(end, quads);
            for (int t = b, k = 0; t < end; t++, k++) MoveChar(vh, t, row, k);
        }
    }

    private void MoveChar(VertexHelper vh, int t, int col, int place)
    {
        UIVertex v0 = default, v2 = default;
        vh.PopulateUIVertex(ref v0, 4 * t);
        vh.PopulateUIVertex(ref v2, 4 * t + 2);
        Vector3 centre = (v0.position + v2.position) * 0.5f;
        float x = (textDirection == VerticalTextDirection.LEFT_RIGHT ? col : -col) * _colSpacing + _xOffsetFromPivot;
        float y = -place * _charSpacing + _yOffsetFromPivot;
        Vector3 shift = new Vector3(x, y, 0f) - centre;
        for (int i = 0; i < 4; i++)
        {
            UIVertex v = default;
            vh.PopulateUIVertex(ref v, 4 * t + i);
            v.position += shift;
            vh.SetUIVertex(v, 4 * t + i);
        }
    }
}
