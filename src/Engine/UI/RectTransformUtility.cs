using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Conversions between screen points (pixels, origin bottom-left) and UI rectangles. With no camera the
/// rectangle is on a screen-space canvas, whose world units are screen pixels: the screen point is
/// projected along the view axis onto the rectangle's plane. With a camera the point's view ray is used.
/// </summary>
public static class RectTransformUtility
{
    /// <summary>The ray through a screen point: the camera's, or a ray along +z for screen-space canvases.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPos)
    {
        if (cam.IsAlive()) return cam!.ScreenPointToRay(screenPos);
        return new Ray(new Vector3(screenPos.X, screenPos.Y, -10000f), Vector3.UnitZ);
    }

    /// <summary>Where the screen point meets the rectangle's plane, in world space; false when the ray misses the plane.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        if (!rect.IsAlive()) return false;
        Ray ray = ScreenPointToRay(cam, screenPoint);
        Vector3 normal = Vector3.Transform(-Vector3.UnitZ, rect.rotation);
        float denom = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        if (t < 0f) return false;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (the pivot is the origin); false when it cannot be projected.</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out Vector3 world)) return false;
        Vector3 local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle (edges included), whatever its rotation.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out Vector2 local)) return false;
        Rect r = rect.rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>A world point on the screen: through the camera, or unchanged (x, y) on a screen-space canvas.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (!cam.IsAlive()) return new Vector2(worldPoint.X, worldPoint.Y);
        Vector3 s = cam!.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The bounds of <paramref name="child"/>'s rectangle (and the rectangles under it) in <paramref name="root"/>'s local space.</summary>
    public static Bounds CalculateRelativeRectTransformBounds(Transform root, Transform child)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        Matrix4x4 toRoot = root.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        Accumulate(child, toRoot, corners, ref min, ref max, ref any);
        if (!any) return new Bounds(Vector3.Zero, Vector3.Zero);
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.SetMinMax(min, max);
        return b;
    }

    private static void Accumulate(Transform t, Matrix4x4 toRoot, Span<Vector3> corners, ref Vector3 min, ref Vector3 max, ref bool any)
    {
        if (t is RectTransform rt)
        {
            Rect r = rt.rect;
            Matrix4x4 m = rt.localToWorldMatrix * toRoot;
            corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
            corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
            corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
            corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
            foreach (Vector3 c in corners) { min = Vector3.Min(min, c); max = Vector3.Max(max, c); }
            any = true;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Transform c = t.GetChild(i);
            if (c.gameObject.activeSelf) Accumulate(c, toRoot, corners, ref min, ref max, ref any);
        }
    }
}

/// <summary>
/// Clips everything under it to its rectangle, turned and scaled with it (one mask inside another is
/// fine: both clip). The mask's own graphic shows unless <see cref="showMaskGraphic"/> is off; only the
/// rectangle clips, not the picture's transparency. Pointer hits outside the rectangle miss its children.
/// </summary>
public class Mask : UIBehaviour, ICanvasRaycastFilter
{
    private bool _showMaskGraphic = true;

    public bool showMaskGraphic
    {
        get => _showMaskGraphic;
        set => _showMaskGraphic = value;
    }

    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>True when the mask clips: active and enabled.</summary>
    public bool MaskEnabled() => IsActive();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !isActiveAndEnabled || rectTransform is not { } rt || RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
}

/// <summary>
/// Clips everything under it to its rectangle's axis-aligned box on the screen (scroll viewports).
/// Cheaper than a <see cref="Mask"/>; meant for rectangles that are not turned.
/// </summary>
public class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    /// <summary>Shrinks the clip box: left, bottom, right, top, in UI units.</summary>
    public Vector4 padding { get; set; }

    /// <summary>The clip box in world space (screen pixels on a screen-space canvas), padding taken off.</summary>
    public Rect WorldClipRect()
    {
        if (rectTransform is not { } rt) return Rect.zero;
        Rect r = rt.rect;
        Vector4 p = padding;
        r = Rect.MinMaxRect(r.xMin + p.X, r.yMin + p.Y, r.xMax - p.Z, r.yMax - p.W);
        Matrix4x4 m = rt.localToWorldMatrix;
        Vector3 a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        Vector3 b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        Vector3 c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        Vector3 d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
        float xMin = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), xMax = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float yMin = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), yMax = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled || rectTransform is not { } rt) return true;
        if (eventCamera.IsAlive())
            return RectTransformUtility.RectangleContainsScreenPoint(rt, screenPoint, eventCamera);
        Rect box = WorldClipRect();
        return screenPoint.X >= box.xMin && screenPoint.X <= box.xMax && screenPoint.Y >= box.yMin && screenPoint.Y <= box.yMax;
    }
}
