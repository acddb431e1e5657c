using System.Numerics;
using Engine;
using Ombrel.Pattern;

/// <summary>
/// One arrow in flight: it moves the arrow's scene object straight ahead at constant speed, through walls and
/// ground, for at most <see cref="flyTime"/> seconds, and hurts the first enemy it passes over.
/// </summary>
public class Arrow
{
    /// <summary>Longest flight, seconds.</summary>
    public const float flyTime = 3f;

    private Agent1? _agent;
    private Transform? _transform;
    private float _damage;
    private float _speed;
    private float _hitMomentum;
    private float _endTimer;
    private bool _hit;

    public Arrow() { }

    /// <summary>The arrow's scene object, or none.</summary>
    public GameObject? GameObject => _transform.IsAlive() ? _transform!.gameObject : null;

    public bool HasHit => _hit;

    public void Init(Agent1? agent, GameObject arrowObj, Vector3 pos, Vector3 dir, float damage, float speed, float hitMomentum)
    {
        _agent = agent;
        _transform = arrowObj.transform;
        _transform.position = pos;
        _transform.rotation = Quaternion.LookRotation(dir, Vector3.up);
        _damage = damage;
        _speed = speed;
        _hitMomentum = hitMomentum;
        _hit = false;
        _endTimer = Time.timeSinceLevelLoad + flyTime;
    }

    /// <summary>It has hit a fighter, its flight time is over, or its scene object is gone.</summary>
    public bool IsFinished() => _hit || Time.timeSinceLevelLoad >= _endTimer || !_transform.IsAlive();

    public void OnUpdate()
    {
        if (IsFinished()) return;
        Transform t = _transform!;
        t.position += t.forward * _speed * Time.deltaTime;
        _hit = HandleAttackResult.DoRangeDamage(_agent, t, _damage, _hitMomentum);
    }

    public void Show() => SetActive(true);

    public void Hide() => SetActive(false);

    private void SetActive(bool on)
    {
        if (_transform.IsAlive()) _transform!.gameObject.SetActive(on);
    }

    /// <summary>Lets go of the shooter and the scene object, so a pooled arrow keeps nothing alive.</summary>
    internal void Clear()
    {
        _agent = null;
        _transform = null;
    }
}

/// <summary>
/// The scene's arrows: it puts arrows in flight and moves them once per frame, in shooting order. An arrow that
/// has finished is hidden and dropped at the next update (so a hit stays visible at the point of impact for
/// one frame), and its scene object is destroyed; the arrow itself is kept for the next shot.
/// </summary>
public class ArrowMgr : Singleton<ArrowMgr>
{
    private readonly List<Arrow> _arrows = new();
    private readonly List<int> _finishedList = new();
    private readonly Stack<Arrow> _spare = new();

    /// <summary>The arrows in flight, in shooting order.</summary>
    public IReadOnlyList<Arrow> Arrows => _arrows;

    /// <summary>Puts an arrow in flight with <paramref name="arrowObj"/> as its scene object; a missing object shoots nothing.</summary>
    public void Shoot(Agent1? agent, GameObject? arrowObj, Vector3 pos, Vector3 dir, float damage, float speed, float hitMomentum)
    {
        if (!arrowObj.IsAlive())
        {
            Debug.LogWarning("ArrowMgr.Shoot: no arrow object; nothing is shot.");
            return;
        }
        Arrow arrow = _spare.Count > 0 ? _spare.Pop() : new Arrow();
        arrow.Init(agent, arrowObj!, pos, dir, damage, speed, hitMomentum);
        _arrows.Add(arrow);
        arrow.Show();
    }

    public override void Update()
    {
        _finishedList.Clear();
        for (int i = 0; i < _arrows.Count; i++)
        {
            Arrow arrow = _arrows[i];
            if (arrow.IsFinished())
            {
                _finishedList.Add(i);
                arrow.Hide();
            }
            else arrow.OnUpdate();
        }

        for (int k = _finishedList.Count - 1; k >= 0; k--)
        {
            int i = _finishedList[k];
            Arrow arrow = _arrows[i];
            _arrows.RemoveAt(i);
            if (arrow.GameObject is { } go) Destroy(go);
            arrow.Clear();
            _spare.Push(arrow);
        }
    }
}
