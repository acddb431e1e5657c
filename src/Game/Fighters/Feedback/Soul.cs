using System.Numerics;
using Engine;
using Engine.Audio;
using Ombrel.Pattern;
using Ombrel.Utilities;

/// <summary>An experience orb: wanders on a closed random path, flies to its target once old and near enough, and adds its experience when it arrives.</summary>
public class Soul : Behaviour
{
    /// <summary>How close to the aim point an orb must come to give its experience.</summary>
    public const float ArriveDistance = 0.01f;

    public Agent1? target;
    /// <summary>Added to the target's position to give the aim point.</summary>
    public Vector3 targetPosOffset;
    public int exp;
    /// <summary>Level-clock time at which the orb expires; 0 or less for never.</summary>
    public float expireTimer;

    private readonly List<Vector3> _wanderPath = new();
    private Vector3[] _pathPoints = [];
    private float _wanderElapseTime;
    private float _attachSpeed;
    private float _bornTimer;

    public float AttachSpeed => _attachSpeed;
    public float BornTimer => _bornTimer;
    public IReadOnlyList<Vector3> WanderPath => _wanderPath;

    private static SoulAttachMgr? Mgr => SoulAttachMgr.Instance;

    /// <summary>
    /// A new flight speed and birth time, and a fresh wander path: a reused orb starts wandering around where
    /// it is spawned now, not along the path of its earlier life.
    /// </summary>
    public void Init()
    {
        SoulAttachMgr? mgr = Mgr;
        _attachSpeed = mgr is null ? 3f : Engine.Random.Range(mgr.minAttachSpeed, mgr.maxAttachSpeed);
        _bornTimer = Time.timeSinceLevelLoad;
        _wanderPath.Clear();
        _wanderElapseTime = 0f;
    }

    public override void Update()
    {
        SoulAttachMgr? mgr = Mgr;
        if (mgr is null) return;
        float now = Time.timeSinceLevelLoad;
        if (expireTimer > 0f && now > expireTimer)
        {
            mgr.Collect(this);
            return;
        }
        if (target.IsAlive() && now > _bornTimer + mgr.minTimeBeforeAttach
            && Vector3.Distance(transform.position, AimPoint) <= mgr.minAttachRange)
            Attach();
        else Wander(mgr);
    }

    private Vector3 AimPoint => target!.Position + targetPosOffset;

    private void Attach()
    {
        if (!target.IsAlive()) return;
        if (_wanderPath.Count > 0)
        {
            _wanderPath.Clear();
            _wanderElapseTime = 0f;
        }
        Vector3 aim = AimPoint;
        transform.position = Vector3.MoveTowards(transform.position, aim, _attachSpeed * Time.deltaTime);
        if (Vector3.Distance(transform.position, aim) >= ArriveDistance) return;

        SkillMgr? skills = Singleton<SkillMgr>.Instance;
        if (skills is null) Debug.LogError("Soul: no skill manager in the scene; the orb's experience is lost.");
        else skills.AddExp(exp);
        PlayPickUp();
        Mgr?.Collect(this);
    }

    // The orb is switched off as it is collected, which would cut its own source at once: the pick-up
    // sound plays from where it arrived instead.
    private void PlayPickUp()
    {
        AudioSource? source = GetComponent<AudioSource>();
        if (!source.IsAlive() || !source!.clip.IsAlive()) return;
        AudioTools.Instance.PlaySoundAtPosition(source.clip, transform.position, source.volume, source.minDistance);
    }

    private void Wander(SoulAttachMgr mgr)
    {
        if (_wanderPath.Count == 0)
        {
            Vector3 p = transform.position;
            _wanderPath.Add(p);
            for (int i = 0; i < mgr.wanderPathPointCount; i++)
                _wanderPath.Add(p + Engine.Random.insideUnitSphere * mgr.wanderRadius);
            _wanderPath.Add(p);
            if (_pathPoints.Length != _wanderPath.Count) _pathPoints = new Vector3[_wanderPath.Count];
            _wanderPath.CopyTo(_pathPoints);
            return;
        }
        _wanderElapseTime += Time.deltaTime;
        float loop = mgr.wanderTimeOneLoop;
        if (!(loop > 0f)) return;
        float progress = _wanderElapseTime % loop / loop;
        if (MathTools.BezierSplinePos(_pathPoints, progress, out Vector3 pos)) transform.position = pos;
    }
}
