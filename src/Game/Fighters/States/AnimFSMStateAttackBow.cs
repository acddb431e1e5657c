using System.Numerics;
using Engine;
using Ombrel.AI.FSM;
using Ombrel.Pattern;

/// <summary>
/// The archer's shot: it turns toward its target (re-aimed every frame at 100 degrees a second while the target
/// lives), plays the bow clip and at the attack's first hit time shoots one arrow from chest height along its
/// facing; the state ends at the longer of the clip and the attack's end time.
/// </summary>
public class AnimFSMStateAttackBow : AnimFSMState
{
    public const string ArrowTemplate = "Prefabs/ProjectileArrow";
    public const float ArrowSpeed = 20f;
    /// <summary>Height above the archer's feet at which the arrow leaves.</summary>
    public const float ArrowHeight = 1.5f;

    private HeldEvent<AnimFSMEventAttackBow> _eventAttack;
    private Agent1? _target;
    private AnimAttackData? _data;
    private Quaternion _startRotation, _finalRotation;
    private TimedStep _turn;
    private float _endOfStateTime;
    private float _fireTime;

    public AnimFSMStateAttackBow(Agent1 agent) : base((int)AnimFSMStateType.ATTACK_BOW, agent) { }

    /// <summary>
    /// Ends a hit slow motion that may be running: the time scale goes back to 1, unless the game is paused
    /// (time scale 0), which only the pause may undo.
    /// </summary>
    public override void OnExit()
    {
        if (Time.timeScale > 0f) Time.timeScale = 1f;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var bow = ev as AnimFSMEventAttackBow;
        _eventAttack.Take(bow);
        _target = bow?.target;
        _data = bow?.animAttackData;
        _startRotation = Agent.Transform.rotation;
        if (bow is not null) bow.attackPhaseDone = false;
        _fireTime = 0f;
        if (_data is null)
        {
            Debug.LogError($"AnimFSMStateAttackBow: {Agent.name} was sent a shot without attack data; it ends at once.");
            Finish();
            _eventAttack.Finish();
            return;
        }

        if (_target.IsAlive())
        {
            Vector3 d = _target!.Position - Agent.Position;
            Vector3 dir = Agent.Forward;
            float angle = 0f;
            if (d.LengthSquared() > 0.01f)
            {
                dir = d.normalized;
                angle = Vector3.Angle(Agent.Forward, dir);
            }
            _finalRotation = LookRotationOr(dir, _startRotation);
            _turn.Start(angle / 180f);
        }
        else
        {
            _finalRotation = LookRotationOr(bow!.attackDir, _startRotation);
            _turn.Start(Vector3.Angle(Agent.Forward, bow.attackDir) / 1040f);
        }

        float now = Now;
        _endOfStateTime = now + MathF.Max(RealLength(_data.animName), _data.attackEndTime);
        if (_data.hitTimes is { Count: > 0 } hits) _fireTime = now + MathF.Max(hits[0], 1e-4f);
        else Debug.LogWarning($"AnimFSMStateAttackBow: {_data} lists no hit time; {Agent.name} draws without shooting.");

        BlackBoard.motionType = MotionType.ATTACK;
        PlayClip(_data.animName, 0.1f);
        Agent.MotionEffect.OnAttack(Agent, _data);
    }

    /// <summary>A further shot restarts the state, the one it replaces finished first while its sender still holds it.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventAttackBow) return false;
        _eventAttack.Finish();
        Initialize(ev);
        return true;
    }

    public override void OnUpdate()
    {
        if (IsFinished) return;
        UpdateFinalRotation();
        if (!_turn.Done) _turn.Turn(Agent, _startRotation, _finalRotation);

        float now = Now;
        if (_fireTime > 0f && _fireTime <= now)
        {
            _fireTime = 0f;
            Fire();
        }

        if (_endOfStateTime <= now)
        {
            Finish();
            _eventAttack.Finish();
        }
    }

    /// <summary>While the target is there the archer keeps turning toward it at 100 degrees a second.</summary>
    private void UpdateFinalRotation()
    {
        if (!_target.IsAlive()) return;
        Vector3 dir = (_target!.Position - Agent.Position).normalized;
        _finalRotation = LookRotationOr(dir, _finalRotation);
        _startRotation = Agent.Transform.rotation;
        float angle = Vector3.Angle(Agent.Forward, dir);
        if (angle > 0f) _turn.Start(angle / 100f, false);
    }

    private void Fire()
    {
        ArrowMgr? arrows = Singleton<ArrowMgr>.Instance;
        if (arrows is null)
        {
            Debug.LogWarning($"AnimFSMStateAttackBow: no arrow manager in the scene; {Agent.name}'s arrow is not shot.");
            return;
        }
        GameObject? template = Resources.Load<GameObject>(ArrowTemplate);
        if (template is null) return;
        GameObject arrow = EngineObject.Instantiate(template);
        arrows.Shoot(Agent, arrow, Agent.Position + new Vector3(0f, ArrowHeight, 0f), Agent.Forward, _data!.hitDamage, ArrowSpeed, _data.hitMomentum);
    }
}
