using System.Numerics;

namespace Engine.Navigation;

/// <summary>The kinds of off-mesh link: a link placed by hand, a drop down a ledge, a jump across a gap.</summary>
public enum OffMeshLinkType
{
    LinkTypeManual = 0,
    LinkTypeDropDown = 1,
    LinkTypeJumpAcross = 2,
}

/// <summary>The answer of a sampling query: the point found on the mesh and how far it lies from the asked point.</summary>
public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    /// <summary>The area mask of the polygon the point lies on (one bit).</summary>
    public int mask;
    public bool hit;
}

/// <summary>The link an agent stands on: its kind, its ends and, for a link made by a component, that component.</summary>
public struct OffMeshLinkData
{
    public bool valid;
    public bool activated;
    public OffMeshLinkType linkType;
    public Vector3 startPos;
    public Vector3 endPos;
    /// <summary>The component that defines the link (manual links placed in a scene), or null.</summary>
    public OffMeshLink? offMeshLink;
}

/// <summary>Whether a path reaches its goal.</summary>
public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>
/// A path as corners on the mesh. The corner buffers are reused from query to query, so a path that is queried
/// again allocates nothing once it has grown to the size it needs.
/// </summary>
public sealed class NavMeshPath
{
    internal Vector3[] _corners = new Vector3[16];
    /// <summary>Per corner: the link that starts at it (its index in the mesh), or -1.</summary>
    internal int[] _linkAt = new int[16];
    internal int _count;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>How many corners the path has (start and end included).</summary>
    public int cornerCount => _count;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] corners => _corners.AsSpan(0, _count).ToArray();

    public Vector3 GetCorner(int index) => _corners[index];

    /// <summary>The corners into a caller-owned array; answers how many were written.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, _count);
        Array.Copy(_corners, results, n);
        return n;
    }

    /// <summary>The length of the path along its corners.</summary>
    public float length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < _count; i++) d += Vector3.Distance(_corners[i - 1], _corners[i]);
            return d;
        }
    }

    public void ClearCorners()
    {
        _count = 0;
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 p, int link)
    {
        if (_count > 0 && link < 0 && _linkAt[_count - 1] < 0 && Vector3.DistanceSquared(_corners[_count - 1], p) < 1e-10f) return;
        if (_count == _corners.Length)
        {
            Array.Resize(ref _corners, _count * 2);
            Array.Resize(ref _linkAt, _count * 2);
        }
        _corners[_count] = p;
        _linkAt[_count] = link;
        _count++;
    }
}
