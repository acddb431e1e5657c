using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Ombrel.Utilities;

namespace Ombrel.UI;

using Camera = Engine.Rendering.Camera;

/// <summary>Keeps a transform turned towards the main camera (its forward axis at the camera's image plane).</summary>
public class Billboard : Behaviour
{
    public Transform? trans;

    public override void Update()
    {
        if (!trans.IsAlive() || !trans!.gameObject.activeInHierarchy) return;
        Camera? cam = Camera.main;
        if (cam is null) return;
        Vector3 screen = cam.WorldToScreenPoint(trans.position);
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 0f));
        trans.LookAt(world);
    }
}

/// <summary>
/// Marks a scene object for a map: a query around a point collects the marked objects with their positions on
/// the map (ground x-z to map x-y, scaled) and their headings.
/// </summary>
public class MapIndicator : Behaviour
{
    /// <summary>Position on the map relative to the query centre, scaled.</summary>
    public Vector2 relativeMapPos;
    /// <summary>Heading for the map marker, degrees 0 to 360 (0: facing the world's forward axis).</summary>
    public float offsetAngle;

    /// <summary>The marked objects whose colliders overlap the box of size <paramref name="range"/> about <paramref name="center"/>.</summary>
    public static void GetIndicators(Vector3 center, Vector3 range, int layerMask, float scale, List<MapIndicator> ret)
    {
        if (ret is null) return;
        ret.Clear();
        Collider[] colliders = Physics.OverlapBox(center, range * 0.5f, Quaternion.Identity, layerMask);
        HandleColliders(center, scale, colliders, ret);
    }

    /// <summary>The marked objects whose colliders overlap the sphere of <paramref name="radius"/> about <paramref name="center"/>.</summary>
    public static void GetIndicators(Vector3 center, float radius, int layerMask, float scale, List<MapIndicator> ret)
    {
        if (ret is null) return;
        ret.Clear();
        Collider[] colliders = Physics.OverlapSphere(center, radius, layerMask);
        HandleColliders(center, scale, colliders, ret);
    }

    private static void HandleColliders(Vector3 center, float scale, Collider[] colliders, List<MapIndicator> ret)
    {
        foreach (Collider col in colliders)
        {
            MapIndicator? ind = col.gameObject.GetComponent<MapIndicator>();
            if (ind is null) continue;
            Vector3 d = ind.transform.position - center;
            ind.relativeMapPos = new Vector2(d.X * scale, d.Z * scale);
            ind.offsetAngle = TransformTools.Instance.ForwardAngle360InXZ(ind.transform);
            ret.Add(ind);
        }
    }
}

/// <summary>
/// Shows what a camera sees on a raw image: the camera renders into a texture of the image's pixel size,
/// made anew whenever the image is resized or the component is enabled, released when it is disabled.
/// </summary>
public class TVShow : UIBehaviour
{
    public Canvas? canvas;
    public Camera? tvCamera;
    public RawImage? tvScreen;
    [NonSerialized] private RenderTexture? _renderTexture;

    /// <summary>The texture the camera draws into now (none while disabled).</summary>
    public RenderTexture? RenderTexture => _renderTexture.IsAlive() ? _renderTexture : null;

    public override void OnEnable() => UpdateScreen();

    public override void OnDisable()
    {
        if (tvCamera.IsAlive()) tvCamera!.enabled = false;
        ReleaseTexture();
    }

    public override void OnDestroy() => ReleaseTexture();

    protected override void OnRectTransformDimensionsChange()
    {
        if (isActiveAndEnabled) UpdateScreen();
    }

    public override void Update()
    {
        if (canvas.IsAlive()) return;
        canvas = GetComponentInParent<Canvas>();
        UpdateScreen();
    }

    private void ReleaseTexture()
    {
        if (!_renderTexture.IsAlive()) { _renderTexture = null; return; }
        if (tvCamera.IsAlive() && ReferenceEquals(tvCamera!.targetTexture, _renderTexture)) tvCamera.targetTexture = null;
        if (tvScreen.IsAlive() && ReferenceEquals(tvScreen!.texture, _renderTexture)) tvScreen.texture = null;
        _renderTexture!.Release();
        DestroyImmediate(_renderTexture);
        _renderTexture = null;
    }

    public void UpdateScreen()
    {
        if (!canvas.IsAlive() || !tvScreen.IsAlive()) return;
        ReleaseTexture();
        float scale = canvas!.scaleFactor;
        RectTransform? rt = tvScreen!.rectTransform;
        if (rt is null) return;
        Vector2 size = rt.sizeDelta * scale;
        if (size.X <= 0f || size.Y <= 0f) size = rt.rect.size * scale;
        int w = (int)size.X, h = (int)size.Y;
        // A screen with no area yet (laid out later) gets no texture until it has one.
        if (w <= 0 || h <= 0) return;
        var tex = new RenderTexture(w, h, 16) { name = "TVShow" };
        if (QualitySettings.antiAliasing > 0) tex.antiAliasing = QualitySettings.antiAliasing;
        _renderTexture = tex;
        if (tvCamera.IsAlive())
        {
            tvCamera!.enabled = true;
            tvCamera.targetTexture = tex;
        }
        tvScreen.texture = tex;
    }
}
