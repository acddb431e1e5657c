using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The drawing state of one graphic that is not part of its mesh: a tint and an alpha multiplied over the
/// graphic's own colour when it is drawn (button states and cross-fades work here).
/// </summary>
public sealed class CanvasRenderer
{
    private Color _color = Color.white;

    public Color GetColor() => _color;
    public void SetColor(Color color) => _color = color;
    public float GetAlpha() => _color.a;
    public void SetAlpha(float alpha) => _color.a = Mathf.Clamp01(float.IsFinite(alpha) ? alpha : 1f);

    /// <summary>A culled graphic is not drawn (it still takes pointer hits).</summary>
    public bool cull { get; set; }
}

/// <summary>Lets a component on a graphic's object or above it veto pointer hits at a screen point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>Receives a graphic's freshly built vertices and may rewrite them.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>
/// A mesh effect: a component beside a graphic that rewrites the graphic's vertices whenever the graphic
/// rebuilds its mesh. Switching the effect on or off rebuilds the graphic.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NonSerialized] private Graphic? _graphic;

    /// <summary>The graphic on the same object.</summary>
    protected Graphic? graphic => _graphic.IsAlive() ? _graphic : _graphic = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    public override void OnEnable() => graphic?.SetVerticesDirty();
    public override void OnDisable() => graphic?.SetVerticesDirty();
}

/// <summary>
/// Base of everything drawn on a canvas. A graphic builds its mesh in its rectangle's local space
/// (<see cref="OnPopulateMesh"/>), lets the mesh effects beside it rewrite the vertices, and is drawn in
/// hierarchy order with back-face culling off. It is rebuilt when marked dirty and when its rectangle
/// changes size; moving or turning it needs no rebuild.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private static readonly VertexHelper _vh = new();
    private static readonly List<IMeshModifier> _modifiers = new();
    private static readonly List<Component> _components = new();
    private static readonly List<Graphic> _fading = new();

    private Color _color = Color.white;
    private Material? _material;
    private bool _raycastTarget = true;

    [NonSerialized] private CanvasRenderer _canvasRenderer = new();
    [NonSerialized] private readonly List<UIVertex> _meshVerts = new();
    [NonSerialized] private readonly List<int> _meshIndices = new();
    [NonSerialized] private bool _verticesDirty = true;
    [NonSerialized] private Vector2 _builtSize = new(float.NaN, float.NaN);
    [NonSerialized] private Vector2 _builtPivot;
    [NonSerialized] private Fade _fade;

    private struct Fade
    {
        public bool running;
        public Color from, to;
        public float elapsed, duration;
        public bool unscaled, rgb, alpha;
    }

    /// <summary>The graphic's own colour (vertex colour); the canvas renderer's tint multiplies over it.</summary>
    public virtual Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>A material of its own (its "_Color" tints the graphic); null draws with the plain UI look.</summary>
    public virtual Material? material
    {
        get => _material.IsAlive() ? _material : null;
        set => _material = value;
    }

    /// <summary>The material the drawing uses.</summary>
    public Material? materialForRendering => material;

    /// <summary>The texture sampled by the mesh's coordinates; null draws in flat colour.</summary>
    public virtual Texture? mainTexture => null;

    public CanvasRenderer canvasRenderer => _canvasRenderer ??= new CanvasRenderer();

    /// <summary>The nearest enabled canvas on this object or above it.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Position in the draw order of the last drawn frame (higher is on top); -1 when not drawn.</summary>
    public int depth { get; internal set; } = -1;

    /// <summary>The built mesh (local space), as the drawing sees it.</summary>
    public IReadOnlyList<UIVertex> meshVertices => _meshVerts;
    public IReadOnlyList<int> meshIndices => _meshIndices;

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    /// <summary>Asks for a mesh rebuild before the next drawing.</summary>
    public virtual void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetMaterialDirty() { }

    /// <summary>Tells the layout groups above that this graphic's preferred size may have changed.</summary>
    public virtual void SetLayoutDirty() { }

    /// <summary>True when something outside the graphic's own fields changed its mesh (a text's font atlas).</summary>
    internal virtual bool ContentStale => false;

    internal bool NeedsRebuild
    {
        get
        {
            if (_verticesDirty || ContentStale) return true;
            if (rectTransform is not { } rt) return false;
            Rect r = rt.rect;
            return r.size != _builtSize || rt.pivot != _builtPivot;
        }
    }

    /// <summary>Rebuilds the mesh now: the graphic's own vertices, then every enabled mesh effect beside it.</summary>
    public void Rebuild()
    {
        _verticesDirty = false;
        VertexHelper vh = _vh;
        vh.Clear();
        if (rectTransform is { } rt)
        {
            _builtSize = rt.rect.size;
            _builtPivot = rt.pivot;
            try { OnPopulateMesh(vh); }
            catch (Exception e) { Debug.LogException(e, this); vh.Clear(); }
            gameObject.GetComponents(_components);
            _modifiers.Clear();
            foreach (Component c in _components)
                if (c is IMeshModifier m && (c is not Behaviour b || b.isActiveAndEnabled)) _modifiers.Add(m);
            foreach (IMeshModifier m in _modifiers)
            {
                try { m.ModifyMesh(vh); }
                catch (Exception e) { Debug.LogException(e, m as EngineObject); }
            }
            _modifiers.Clear();
        }
        vh.CopyTo(_meshVerts, _meshIndices);
        vh.Clear();
    }

    /// <summary>Builds the graphic's vertices: by default one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = GetPixelAdjustedRect();
        AddQuad(vh, r, color, new Rect(0f, 0f, 1f, 1f));
    }

    /// <summary>Adds an axis-aligned quad (lower-left, upper-left, upper-right, lower-right) with its texture rectangle.</summary>
    protected static void AddQuad(VertexHelper vh, Rect pos, Color32 c, Rect uv)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(pos.xMin, pos.yMin, 0f), c, new Vector2(uv.xMin, uv.yMin));
        vh.AddVert(new Vector3(pos.xMin, pos.yMax, 0f), c, new Vector2(uv.xMin, uv.yMax));
        vh.AddVert(new Vector3(pos.xMax, pos.yMax, 0f), c, new Vector2(uv.xMax, uv.yMax));
        vh.AddVert(new Vector3(pos.xMax, pos.yMin, 0f), c, new Vector2(uv.xMax, uv.yMin));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The rectangle in local space (UI units need no pixel snapping here).</summary>
    public Rect GetPixelAdjustedRect() => rectTransform?.rect ?? Rect.zero;

    /// <summary>Sizes the rectangle to the graphic's natural size (a sprite's or texture's pixels).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Whether a screen point hits this graphic: inside its rectangle, and no canvas group (one that does
    /// not block the pointer) or mask on the way up vetoes it.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled || rectTransform is not { } rt) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera)) return false;
        bool groupsCount = true;
        for (Transform? t = transform; t is not null; t = t.parent)
        {
            t.gameObject.GetComponents(_components);
            bool stopGroups = false;
            foreach (Component c in _components)
            {
                if (c is CanvasGroup g)
                {
                    if (!groupsCount || !g.enabled) continue;
                    if (!g.blocksRaycasts) return false;
                    if (g.ignoreParentGroups) stopGroups = true;
                }
                else if (c is ICanvasRaycastFilter f && (c is not Behaviour b || b.isActiveAndEnabled))
                {
                    if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                }
            }
            if (stopGroups) groupsCount = false;
            if (t.gameObject.GetComponent<Canvas>() is { } cv && cv.enabled && cv.isRootCanvas) break;
        }
        return true;
    }

    // ---- cross-fades ---------------------------------------------------------------------------

    /// <summary>Fades the canvas renderer's tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds
    /// (unscaled with <paramref name="ignoreTimeScale"/>). A duration of 0 or less, or an inactive object, sets it at once.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB = true)
    {
        if (!useRGB && !useAlpha) return;
        CanvasRenderer cr = canvasRenderer;
        Color from = cr.GetColor();
        Color to = targetColor;
        if (!useRGB) { to.r = from.r; to.g = from.g; to.b = from.b; }
        if (!useAlpha) to.a = from.a;
        if (!float.IsFinite(duration) || duration <= 0f || !gameObject.activeInHierarchy)
        {
            _fade.running = false;
            cr.SetColor(to);
            return;
        }
        _fade = new Fade { running = true, from = from, to = to, duration = duration, unscaled = ignoreTimeScale, rgb = useRGB, alpha = useAlpha };
        if (!_fading.Contains(this)) _fading.Add(this);
    }

    /// <summary>Fades the canvas renderer's alpha to <paramref name="alpha"/>.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    /// <summary>Advances every running cross-fade (once per frame).</summary>
    internal static void UpdateFades()
    {
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            Graphic g = _fading[i];
            if (!g.IsAlive() || !g._fade.running) { _fading.RemoveAt(i); continue; }
            if (!g.gameObject.activeInHierarchy)
            {
                g.canvasRenderer.SetColor(g._fade.to);
                g._fade.running = false;
                _fading.RemoveAt(i);
                continue;
            }
            g._fade.elapsed += g._fade.unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
            float t = Mathf.Clamp01(g._fade.elapsed / g._fade.duration);
            g.canvasRenderer.SetColor(Color.LerpUnclamped(g._fade.from, g._fade.to, t));
            if (t >= 1f)
            {
                g._fade.running = false;
                _fading.RemoveAt(i);
            }
        }
    }

    internal static void ResetAll() => _fading.Clear();

    public override void OnEnable() => SetAllDirty();

    public override void OnDisable() => SetLayoutDirty();

    public override void Awake()
    {
        if (rectTransform is null)
            Debug.LogWarning($"{GetType().Name} on {name} needs a RectTransform to be drawn.", this);
    }
}

/// <summary>A graphic that the masks above it clip (unless <see cref="maskable"/> is off).</summary>
public abstract class MaskableGraphic : Graphic
{
    public bool maskable { get; set; } = true;
}
