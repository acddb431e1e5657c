namespace Engine.Rendering;

public enum LightType { Spot = 0, Directional = 1, Point = 2 }

public enum LightShadows { None = 0, Hard = 1, Soft = 2 }

/// <summary>
/// A light. The renderer lights the scene with the first active directional light (shining along its
/// transform's forward) and the nearest point lights, plus <see cref="RenderSettings.ambientLight"/>.
/// </summary>
public sealed class Light : Behaviour
{
    private static readonly ComponentRegistry<Light> All = new();

    public Light() { All.Add(this); }

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    /// <summary>Reach of a point or spot light in world units.</summary>
    public float range { get; set; } = 10f;
    public float spotAngle { get; set; } = 30f;
    public LightShadows shadows { get; set; } = LightShadows.None;
    public float shadowStrength { get; set; } = 0.6f;
    /// <summary>How far (world units, toward the light) a surface's depth is moved before it is compared with the shadow map.</summary>
    public float shadowBias { get; set; } = 0.05f;
    /// <summary>How far (in shadow-map texels) a surface is moved along its normal before it is looked up in the shadow map.</summary>
    public float shadowNormalBias { get; set; } = 1f;
    public int cullingMask { get; set; } = -1;

    /// <summary>Active, enabled lights in creation order, into a caller's list.</summary>
    public static void GetActiveLights(List<Light> into)
    {
        into.Clear();
        All.Prune();
        for (int i = 0; i < All.Count; i++)
            if (All[i].IsLive) into.Add(All[i]);
    }

    /// <summary>The first active, enabled directional light, or null.</summary>
    public static Light? mainDirectional
    {
        get
        {
            for (int i = 0; i < All.Count; i++)
                if (All[i].IsLive && All[i].type == LightType.Directional) return All[i];
            return null;
        }
    }

    private bool IsLive => !IsDestroyed && _awoken && isActiveAndEnabled && !gameObject.isAsset;

    internal static void ResetAll() => All.Clear();

    /// <summary>Drops destroyed entries (the frame loop calls it whenever objects were destroyed).</summary>
    internal static void PruneDestroyed() => All.Prune();

    /// <summary>Entries held, destroyed ones not yet dropped included (tests read it).</summary>
    internal static int RegisteredCount => All.Count;
}

/// <summary>How fog thickens with distance.</summary>
public enum FogMode { Linear = 1, Exponential = 2, ExponentialSquared = 3 }

/// <summary>Scene-wide look: ambient light, fog and the sky's gradient. Scene builders set it; a reset restores the defaults.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; }
    /// <summary>Ambient intensity multiplier.</summary>
    public static float ambientIntensity { get; set; }
    public static bool fog { get; set; }
    public static FogMode fogMode { get; set; }
    public static Color fogColor { get; set; }
    public static float fogDensity { get; set; }
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    /// <summary>Colour of the sky straight up (cameras that clear to the sky).</summary>
    public static Color skyTopColor { get; set; }
    /// <summary>Colour of the sky at the horizon and below.</summary>
    public static Color skyHorizonColor { get; set; }
    /// <summary>Colour below the horizon, toward the ground.</summary>
    public static Color skyGroundColor { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
    {
        ambientLight = new Color(0.33f, 0.36f, 0.42f);
        ambientIntensity = 1f;
        fog = false;
        fogMode = FogMode.Linear;
        fogColor = new Color(0.5f, 0.5f, 0.5f);
        fogDensity = 0.01f;
        fogStartDistance = 0f;
        fogEndDistance = 300f;
        skyTopColor = new Color(0.25f, 0.4f, 0.7f);
        skyHorizonColor = new Color(0.75f, 0.8f, 0.85f);
        skyGroundColor = new Color(0.35f, 0.33f, 0.3f);
    }
}
