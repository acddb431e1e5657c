using System.Numerics;

namespace Engine.Rendering;

/// <summary>What a camera draws before the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox = 1,
    /// <summary>The camera's <see cref="Camera.backgroundColor"/>.</summary>
    SolidColor = 2,
    /// <summary>Only the depth buffer is cleared.</summary>
    Depth = 3,
    Nothing = 4,
}

/// <summary>
/// A camera: looks along its transform's forward (+z) with y up and x to the right. Screen points are pixels with
/// the origin at the bottom-left and y up; viewport points run 0..1 across the camera's rectangle; the z of both
/// is the distance along the view direction. The drawing backend draws <see cref="main"/> to the window and
/// every camera with a <see cref="targetTexture"/> into that texture, then the main camera's post passes.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly ComponentRegistry<Camera> All = new();
    private readonly List<Material> _postPasses = new();
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;
    private float _orthographicSize = 5f;
    private float _aspect = -1f;
    private Rect _rect = new(0f, 0f, 1f, 1f);

    public Camera() { All.Add(this); }

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees (clamped to 0.01..179).</summary>
    public float fieldOfView
    {
        get => _fieldOfView;
        set { if (float.IsFinite(value)) _fieldOfView = Math.Clamp(value, 0.01f, 179f); }
    }

    public float nearClipPlane
    {
        get => _near;
        set { if (float.IsFinite(value) && value > 0f) _near = value; }
    }

    public float farClipPlane
    {
        get => _far;
        set { if (float.IsFinite(value) && value > 0f) _far = value; }
    }

    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float orthographicSize
    {
        get => _orthographicSize;
        set { if (float.IsFinite(value) && value > 0f) _orthographicSize = value; }
    }

    /// <summary>Width over height; from the pixel rectangle unless set (see <see cref="ResetAspect"/>).</summary>
    public float aspect
    {
        get
        {
            if (_aspect > 0f) return _aspect;
            Rect p = pixelRect;
            return p.height > 0f && p.width > 0f ? p.width / p.height : 1f;
        }
        set { if (float.IsFinite(value) && value > 0f) _aspect = value; }
    }

    public void ResetAspect() => _aspect = -1f;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Layers drawn, one bit per layer.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Drawing order among cameras with targets (lower first).</summary>
    public float depth { get; set; }

    /// <summary>Viewport rectangle in 0..1 of the screen (or target texture).</summary>
    public Rect rect
    {
        get => _rect;
        set
        {
            float x0 = Mathf.Clamp01(value.xMin), y0 = Mathf.Clamp01(value.yMin);
            float x1 = Mathf.Clamp01(value.xMax), y1 = Mathf.Clamp01(value.yMax);
            _rect = Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>The viewport in pixels of the screen (or of the target texture).</summary>
    public Rect pixelRect
    {
        get
        {
            float w = targetTexture.IsAlive() ? targetTexture!.width : Screen.width;
            float h = targetTexture.IsAlive() ? targetTexture!.height : Screen.height;
            return new Rect(_rect.x * w, _rect.y * h, _rect.width * w, _rect.height * h);
        }
        set
        {
            float w = targetTexture.IsAlive() ? targetTexture!.width : Screen.width;
            float h = targetTexture.IsAlive() ? targetTexture!.height : Screen.height;
            if (w > 0 && h > 0) rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Draw into this texture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Velocity is not tracked; always zero.</summary>
    public Vector3 velocity => Vector3.Zero;

    // ---- post passes ------------------------------------------------------------------------

    /// <summary>Full-screen passes run in order after the camera draws: each draws the picture so far through its material.</summary>
    public IReadOnlyList<Material> postPasses => _postPasses;

    public void AddPostPass(Material material)
    {
        if (!material.IsAlive()) { Debug.LogWarning("Camera.AddPostPass: the material is missing."); return; }
        if (!_postPasses.Contains(material)) _postPasses.Add(material);
    }

    public void RemovePostPass(Material? material)
    {
        if (material is not null) _postPasses.Remove(material);
    }

    public void ClearPostPasses() => _postPasses.Clear();

    // ---- matrices ---------------------------------------------------------------------------

    private Vector3 Eye => transform.position;
    private Quaternion Orientation => Quaternion.Normalize(transform.rotation);

    /// <summary>World to camera space in the usual GPU form: x right, y up, looking down −z (our +z is mirrored).
    /// Row-vector convention like every matrix here: v' = Vector3.Transform(v, M).</summary>
    public Matrix4x4 worldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Orientation)) * Matrix4x4.CreateScale(1f, 1f, -1f);

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.Invert(worldToCameraMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    /// <summary>Camera space (looking down −z) to clip space with depth in −1..1, row-vector form.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = _near, f = MathF.Max(_far, _near + 1e-3f), a = aspect;
            if (orthographic)
            {
                float s = _orthographicSize;
                return new Matrix4x4(
                    1f / (s * a), 0, 0, 0,
                    0, 1f / s, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float cot = 1f / MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad);
            return new Matrix4x4(
                cot / a, 0, 0, 0,
                0, cot, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    /// <summary>World to clip space.</summary>
    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    // ---- conversions ------------------------------------------------------------------------

    /// <summary>A world point as (0..1 across, 0..1 up, distance along the view).</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Vector3 l = Vector3.Transform(position - Eye, Quaternion.Conjugate(Orientation));
        float halfW, halfH;
        if (orthographic)
        {
            halfH = _orthographicSize;
            halfW = halfH * aspect;
        }
        else
        {
            float depthAbs = MathF.Abs(l.Z) < 1e-6f ? 1e-6f * (l.Z < 0f ? -1f : 1f) : l.Z;
            halfH = MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad) * depthAbs;
            halfW = halfH * aspect;
        }
        return new Vector3(0.5f + 0.5f * l.X / halfW, 0.5f + 0.5f * l.Y / halfH, l.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        Rect p = pixelRect;
        return new Vector3(p.x + v.X * p.width, p.y + v.Y * p.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        Rect p = pixelRect;
        return new Vector3(p.width > 0f ? (s.X - p.x) / p.width : 0f, p.height > 0f ? (s.Y - p.y) / p.height : 0f, s.Z);
    }

    /// <summary>A world point as screen pixels (origin bottom-left) and distance along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>The world point at viewport (x, y) and distance z along the view.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        Vector3 local = ViewportToLocal(v.X, v.Y, v.Z);
        return Eye + Vector3.Transform(local, Orientation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        Quaternion q = Orientation;
        Vector3 local = ViewportToLocal(v.X, v.Y, _near);
        Vector3 origin = Eye + Vector3.Transform(local, q);
        Vector3 dir = orthographic ? Vector3.Transform(Vector3.UnitZ, q) : Vector3.Transform(Vector3.Normalize(local), q);
        return new Ray(origin, dir);
    }

    /// <summary>The ray from the near plane through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));
    public Ray ScreenPointToRay(Vector2 s) => ScreenPointToRay(new Vector3(s, 0f));

    private Vector3 ViewportToLocal(float vx, float vy, float z)
    {
        float nx = vx * 2f - 1f, ny = vy * 2f - 1f;
        float halfH = orthographic ? _orthographicSize : MathF.Tan(_fieldOfView * 0.5f * Mathf.Deg2Rad) * z;
        float halfW = halfH * aspect;
        return new Vector3(nx * halfW, ny * halfH, z);
    }

    // ---- visibility -------------------------------------------------------------------------

    /// <summary>True when the world box is at least partly inside the camera's view volume.</summary>
    public bool IsVisible(Bounds worldBounds)
    {
        Matrix4x4 m = viewProjectionMatrix;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(m, planes);
        Vector3 c = worldBounds.center, e = worldBounds.extents;
        foreach (Vector4 p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = e.X * MathF.Abs(n.X) + e.Y * MathF.Abs(n.Y) + e.Z * MathF.Abs(n.Z);
            if (Vector3.Dot(n, c) + p.W + r < 0f) return false;
        }
        return true;
    }

    /// <summary>The six planes (n, d with n·x + d ≥ 0 inside) of a world-to-clip matrix.</summary>
    public static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c3 + c0;
        planes[1] = c3 - c0;
        planes[2] = c3 + c1;
        planes[3] = c3 - c1;
        planes[4] = c3 + c2;
        planes[5] = c3 - c2;
    }

    /// <summary>True when the camera draws objects of that layer.</summary>
    public bool DrawsLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    // ---- drawing ----------------------------------------------------------------------------

    /// <summary>Draws the camera now (into its target texture, or the screen picture); nothing headless.</summary>
    public void Render()
    {
        if (GraphicsBackend.Current is { } b)
        {
            try { b.RenderCamera(this); }
            catch (Exception e) { Debug.LogException(e, this); }
        }
    }

    // ---- the cameras ------------------------------------------------------------------------

    private bool IsLive => !IsDestroyed && _awoken && isActiveAndEnabled && !gameObject.isAsset;

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled camera; null when there is none.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            for (int i = 0; i < All.Count; i++)
            {
                Camera c = All[i];
                if (!c.IsLive) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The enabled cameras in creation order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            var list = new List<Camera>();
            GetAllCameras(list);
            return list.ToArray();
        }
    }

    public static int allCamerasCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < All.Count; i++) if (All[i].IsLive) n++;
            return n;
        }
    }

    /// <summary>The enabled cameras into a caller's list (no allocation).</summary>
    public static void GetAllCameras(List<Camera> into)
    {
        into.Clear();
        All.Prune();
        for (int i = 0; i < All.Count; i++)
            if (All[i].IsLive) into.Add(All[i]);
    }

    internal static void ResetAll() => All.Clear();

    /// <summary>Drops destroyed entries (the frame loop calls it whenever objects were destroyed).</summary>
    internal static void PruneDestroyed() => All.Prune();

    /// <summary>Entries held, destroyed ones not yet dropped included (tests read it).</summary>
    internal static int RegisteredCount => All.Count;
}
