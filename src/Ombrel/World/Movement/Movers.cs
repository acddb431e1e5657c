using System.Numerics;
using Engine;
using Ombrel.Utilities;

namespace Ombrel.Movement;

/// <summary>
/// Bobs its object along an axis round the position it started at: the target follows a sine of the game clock
/// (period 2π seconds) and the object eases towards it every frame.
/// </summary>
public class Floating : Behaviour
{
    public Vector3 _axis = Vector3.UnitY;
    /// <summary>Amplitude of the bob, in units.</summary>
    public float _floatRange;
    /// <summary>How fast the object follows its bob target.</summary>
    public float _speed = 1f;
    private Vector3 _basePos;

    public Vector3 BasePos => _basePos;

    public override void Start() => _basePos = transform.position;

    public override void Update()
    {
        Vector3 target = _basePos + _axis.normalized * (MathF.Sin(Time.time) * _floatRange);
        transform.position = MathTools.Hermite(transform.position, target, Time.deltaTime * _speed);
    }
}

/// <summary>Turns its object about an axis of its own at a constant rate.</summary>
public class Spin : Behaviour
{
    public Vector3 _axis = Vector3.UnitY;
    /// <summary>Degrees per second.</summary>
    public float _speed = 10f;

    public override void Update() => transform.Rotate(_axis, Time.deltaTime * _speed, Space.Self);
}

/// <summary>
/// A Catmull-Rom path through points kept in the object's own space (so the path moves with the object): the
/// position and the move direction at any fraction of the path's length.
/// </summary>
public class PathMgr : Behaviour
{
    /// <summary>The path's points in the object's local space.</summary>
    public List<Vector3> points = new();
    /// <summary>The path is closed.</summary>
    public bool loop;
    private readonly List<float> _lengthOfCurves = new();

    /// <summary>The length measured at the last <see cref="AddPoint"/> or <see cref="RemovePoint"/>; 0 after <see cref="Clear"/>.</summary>
    public float PathLength { get; private set; }

    /// <summary>Appends a world point.</summary>
    public void AddPoint(Vector3 point)
    {
        points.Add(transform.InverseTransformPoint(point));
        PathLength = MathTools.GetCatmullRomSplineLength(points, loop, _lengthOfCurves, 100);
    }

    public void RemovePoint(int idx)
    {
        if (idx < 0 || idx >= points.Count) return;
        points.RemoveAt(idx);
        PathLength = MathTools.GetCatmullRomSplineLength(points, loop, _lengthOfCurves, 100);
    }

    public void Clear()
    {
        points.Clear();
        PathLength = 0f;
        _lengthOfCurves.Clear();
    }

    /// <summary>The world position and the world move direction (not normalised) at a fraction 0..1 of the path.</summary>
    public bool GetPathPosAndMoveDir(float pathProgress, out Vector3 pos, out Vector3 moveDir)
    {
        if (!MathTools.CatmullRomSpline(points, loop, pathProgress, out pos, out moveDir))
        {
            pos = moveDir = Vector3.Zero;
            return false;
        }
        pos = transform.TransformPoint(pos);
        moveDir = transform.TransformDirection(moveDir);
        return true;
    }
}
