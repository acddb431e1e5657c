using System.Numerics;
using Engine.Rendering;

namespace Engine.Navigation;

/// <summary>
/// The navigation service: the scene's mesh, point sampling, path queries, area costs, and the agents,
/// obstacles and link components that are switched on.
/// </summary>
public static class NavMesh
{
    /// <summary>The mask of every area.</summary>
    public const int AllAreas = -1;

    private static readonly float[] AreaCosts = NewCosts();
    internal static readonly List<NavMeshAgent> Agents = new();
    internal static readonly List<NavMeshObstacle> Obstacles = new();
    internal static readonly List<OffMeshLink> LinkComponents = new();
    private static readonly Vector3[] DrawCorners = new Vector3[16];

    /// <summary>The mesh that agents walk and queries use; null when the scene has none.</summary>
    public static NavMeshData? activeData { get; private set; }

    /// <summary>Raised after the active mesh changed.</summary>
    public static event Action? onMeshChanged;

    private static float[] NewCosts()
    {
        var c = new float[32];
        Array.Fill(c, 1f);
        return c;
    }

    internal static float[] areaCosts => AreaCosts;

    /// <summary>Makes <paramref name="data"/> the active mesh; the link components that are switched on join it.</summary>
    public static void AddNavMeshData(NavMeshData data)
    {
        activeData = data;
        foreach (OffMeshLink l in LinkComponents) l.Register();
        onMeshChanged?.Invoke();
    }

    /// <summary>Leaves the scene without a mesh.</summary>
    public static void RemoveAllNavMeshData()
    {
        activeData = null;
        foreach (OffMeshLink l in LinkComponents) l.ForgetRegistration();
        onMeshChanged?.Invoke();
    }

    /// <summary>Cost per unit of walking through an area (areas 0 to 31; at least 1).</summary>
    public static void SetAreaCost(int areaIndex, float cost)
    {
        if (areaIndex is < 0 or >= 32) { Debug.LogWarning("NavMesh: no area " + areaIndex); return; }
        if (!(cost >= 1f) || !float.IsFinite(cost)) { Debug.LogWarning("NavMesh: an area cost must be a finite value of 1 or more"); return; }
        AreaCosts[areaIndex] = cost;
    }

    public static float GetAreaCost(int areaIndex) => areaIndex is >= 0 and < 32 ? AreaCosts[areaIndex] : 0f;

    /// <summary>
    /// The point of the mesh nearest to <paramref name="sourcePosition"/>, within <paramref name="maxDistance"/>,
    /// on a polygon of the areas of <paramref name="areaMask"/>.
    /// </summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        NavMeshData? d = activeData;
        if (d is null) return false;
        int poly = d.FindNearestPoly(sourcePosition, maxDistance, areaMask, out Vector3 p);
        if (poly < 0)
        {
            hit.position = new Vector3(float.PositiveInfinity);
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit.position = p;
        hit.normal = d._normal[poly];
        hit.distance = Vector3.Distance(p, sourcePosition);
        int area = d._polyArea[poly];
        hit.mask = area is >= 0 and < 32 ? 1 << area : 0;
        hit.hit = true;
        return true;
    }

    /// <summary>The path from <paramref name="sourcePosition"/> to <paramref name="targetPosition"/> (each taken to the nearest mesh point within two units).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        NavMeshData? d = activeData;
        if (d is null) return false;
        int sp = d.FindNearestPoly(sourcePosition, 2f, areaMask, out Vector3 s);
        int tp = d.FindNearestPoly(targetPosition, 2f, areaMask, out Vector3 t);
        if (sp < 0 || tp < 0) return false;
        return d.FindPath(s, sp, t, tp, areaMask, AreaCosts, path);
    }

    /// <summary>Draws the mesh's polygon outlines and its links as debug lines for this frame.</summary>
    public static void DrawDebug(Color edges, Color links, float lift = 0.03f)
    {
        NavMeshData? d = activeData;
        if (d is null) return;
        var up = new Vector3(0f, lift, 0f);
        for (int p = 0; p < d.polygonCount; p++)
        {
            int c = d.GetPolygon(p, DrawCorners);
            for (int i = 0; i < c; i++) DebugDraw.Line(DrawCorners[i] + up, DrawCorners[(i + 1) % c] + up, edges, 0f, true);
        }
        for (int i = 0; i < d.linkCount; i++)
        {
            OffMeshLinkData l = d.LinkData(i);
            if (!l.activated) continue;
            Vector3 prev = l.startPos + up;
            float h = 0.35f + 0.15f * Vector3.Distance(l.startPos, l.endPos);
            for (int k = 1; k <= 8; k++)
            {
                float t = k / 8f;
                Vector3 q = Vector3.Lerp(l.startPos, l.endPos, t) + up + new Vector3(0f, h * 4f * t * (1f - t), 0f);
                DebugDraw.Line(prev, q, links, 0f, false);
                prev = q;
            }
        }
    }

    /// <summary>A scene's mesh goes with the scene.</summary>
    internal static void SceneUnloaded()
    {
        if (activeData is not null) RemoveAllNavMeshData();
    }

    internal static void Reset()
    {
        activeData = null;
        Array.Fill(AreaCosts, 1f);
        Agents.Clear();
        Obstacles.Clear();
        LinkComponents.Clear();
        onMeshChanged = null;
    }
}
