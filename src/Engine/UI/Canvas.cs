using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>How a canvas is placed: over the screen, or as a flat object in the 3D world.</summary>
public enum RenderMode
{
    /// <summary>Over the whole screen; UI world units are screen pixels, y up, origin at the bottom-left.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Laid out, hit and drawn like the overlay; the camera and plane distance are kept for code that asks.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>A rectangle in the 3D world, seen through the main camera (speech bubbles, name plates).</summary>
    WorldSpace = 2,
}

/// <summary>Base of the UI components: "active" means enabled on an object active in the hierarchy.</summary>
public abstract class UIBehaviour : Behaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>The rectangle transform of the object, or null when the object has a plain transform.</summary>
    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Called after the size or pivot of this object's rectangle changed, while the component is active and enabled.</summary>
    protected virtual void OnRectTransformDimensionsChange() { }

    internal void InvokeDimensionsChanged()
    {
        try { OnRectTransformDimensionsChange(); }
        catch (Exception e) { Debug.LogException(e, this); }
    }
}

/// <summary>
/// The root of a UI tree. A screen-space root canvas covers the window: its rectangle is the window size
/// divided by <see cref="scaleFactor"/> and its scale is the scale factor, so that a layout made for the
/// <see cref="referenceResolution"/> keeps its proportions at any window size. Canvases draw in
/// <see cref="sortingOrder"/> (lower first, ties by creation), their graphics in hierarchy order.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> _enabled = new();
    private static int _nextSerial;

    private float _scaleFactor = 1f;
    private Vector2 _referenceResolution;
    private float _match;
    [NonSerialized] internal int _creation = ++_nextSerial;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>Draw order among canvases: higher draws later (on top).</summary>
    public int sortingOrder { get; set; }

    /// <summary>A nested canvas with this set draws on its own at its own sorting order.</summary>
    public bool overrideSorting { get; set; }

    /// <summary>The camera of a camera-space or world-space canvas (null: the main camera).</summary>
    public Camera? worldCamera { get; set; }

    public float planeDistance { get; set; } = 100f;

    /// <summary>Pixels per 100 UI units of a sprite at its native size.</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>
    /// The layout size the UI was made for; (0, 0) keeps one UI unit per pixel (times a scale factor set
    /// by hand). With a reference size the scale follows the window, by width, height or a blend of both.
    /// </summary>
    public Vector2 referenceResolution
    {
        get => _referenceResolution;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0f || value.Y < 0f)
            {
                Debug.LogError($"Canvas {name}: refused the reference resolution {value}.");
                return;
            }
            _referenceResolution = value;
            UpdateRootPlacement();
        }
    }

    /// <summary>0 scales by the window's width, 1 by its height, values between blend the two.</summary>
    public float matchWidthOrHeight
    {
        get => _match;
        set { _match = Mathf.Clamp01(float.IsFinite(value) ? value : 0f); UpdateRootPlacement(); }
    }

    /// <summary>Screen pixels per UI unit of a screen-space root canvas.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Debug.LogError($"Canvas {name}: refused the scale factor {value}.");
                return;
            }
            _scaleFactor = value;
            UpdateRootPlacement();
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() is null;

    /// <summary>The top-most canvas of this tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            Canvas c = this;
            for (Canvas? p = ParentCanvas(); p is not null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    internal bool isScreenSpace => renderMode != RenderMode.WorldSpace;

    /// <summary>The canvas area on the screen, in pixels from the bottom-left.</summary>
    public Rect pixelRect => isScreenSpace ? new Rect(0f, 0f, Screen.width, Screen.height) : Rect.zero;

    private Canvas? ParentCanvas()
    {
        for (Transform? t = transform.parent; t is not null; t = t.parent)
        {
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    /// <summary>Canvases switched on, in creation order.</summary>
    internal static List<Canvas> Enabled => _enabled;

    public override void Awake()
    {
        if (rectTransform is null)
            Debug.LogWarning($"Canvas {name} sits on an object without a RectTransform; it lays out nothing.", this);
    }

    public override void OnEnable()
    {
        if (!_enabled.Contains(this)) _enabled.Add(this);
        UpdateRootPlacement();
    }

    public override void OnDisable() => _enabled.Remove(this);

    public override void OnDestroy() => _enabled.Remove(this);

    /// <summary>Resolves layout and rebuilds the meshes of every canvas now.</summary>
    public static void ForceUpdateCanvases() => UISystem.UpdateLayoutAndMeshes();

    /// <summary>The scale that fits the reference resolution into the window.</summary>
    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Mathf.Clamp01(match));
    }

    /// <summary>Places a screen-space root canvas over the window (called every frame and on changes).</summary>
    internal void UpdateRootPlacement()
    {
        if (!isScreenSpace || rectTransform is not { } rt || !isRootCanvas) return;
        var screen = new Vector2(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        if (_referenceResolution.X > 0f && _referenceResolution.Y > 0f)
            _scaleFactor = ScaleFor(screen, _referenceResolution, _match);
        float s = _scaleFactor;
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.pivot != half) rt.pivot = half;
        Vector2 size = screen / s;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var scale = new Vector3(s, s, 1f);
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.rotation != Quaternion.Identity) rt.rotation = Quaternion.Identity;
        var pos = new Vector3(screen.X * 0.5f, screen.Y * 0.5f, 0f);
        if (rt.position != pos) rt.position = pos;
    }

    internal static void ResetAll()
    {
        _enabled.Clear();
        _nextSerial = 0;
    }
}

/// <summary>
/// Fades, disables and lets the pointer through a whole subtree: the alphas of the groups above a graphic
/// multiply into its colour, a group that is not interactable makes the controls under it inert, and a
/// group that does not block the pointer hides its subtree from hit tests. A group with
/// <see cref="ignoreParentGroups"/> stops the groups above it from counting.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = Mathf.Clamp01(float.IsFinite(value) ? value : 1f);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    private static readonly List<CanvasGroup> _scratch = new();

    /// <summary>The product of the alphas of the enabled groups on the object and above it.</summary>
    public static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (Transform? x = t; x is not null; x = x.parent)
        {
            x.gameObject.GetComponents(_scratch);
            bool stop = false;
            foreach (CanvasGroup g in _scratch)
            {
                if (!g.enabled) continue;
                a *= g._alpha;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return a;
    }

    /// <summary>Whether the groups on and above the object let controls work.</summary>
    public static bool AllowsInteraction(Transform t) => Walk(t, static g => g.interactable);

    /// <summary>Whether the groups on and above the object let the pointer hit it.</summary>
    public static bool AllowsRaycasts(Transform t) => Walk(t, static g => g.blocksRaycasts);

    private static bool Walk(Transform t, Func<CanvasGroup, bool> flag)
    {
        for (Transform? x = t; x is not null; x = x.parent)
        {
            x.gameObject.GetComponents(_scratch);
            bool stop = false;
            foreach (CanvasGroup g in _scratch)
            {
                if (!g.enabled) continue;
                if (!flag(g)) return false;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return true;
    }
}
