using System.Numerics;
using Engine;
using Ombrel.AI.FSM;
using Ombrel.Utilities;

/// <summary>
/// The whirl: the fighter spins through its clip, invulnerable, drifting forward from a tenth of the clip on and
/// turning toward its target, and hits everything around it 0.75 s after the start and then at every whirl tick
/// until 0.9 of the clip, with the whirl-wind particle from 1 s after entry.
/// </summary>
public class AnimFSMStateAttackWhirl : AnimFSMState
{
    /// <summary>Seconds after the start of the first hit.</summary>
    public const float FirstHitDelay = 0.75f;
    /// <summary>Seconds after entry at which the whirl wind shows.</summary>
    public const float ParticleDelay = 1f;

    private HeldEvent<AnimFSMEventAttackWhirl> _eventWhirl;
    private Agent1? _target;
    private AnimAttackData? _data;
    private StepRoutine? _whirlParticleCoroutine;
    private float _timeToEndState;
    private Quaternion _finalRotation;
    private Quaternion _startRotation;
    private float _hitTimer;
    private float _rotationProgress;

    public AnimFSMStateAttackWhirl(Agent1 agent) : base((int)AnimFSMStateType.ATTACK_WHIRL, agent) { }

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        BlackBoard.invulnerable = true;
        if (Agent.particleSystemWhirlWind.IsAlive() && BlackBoard.showMotionEffect)
            _whirlParticleCoroutine = ParticleTools.Instance.Play(Agent.particleSystemWhirlWind, 0f, ParticleDelay);
    }

    public override void OnExit()
    {
        BlackBoard.invulnerable = false;
        BlackBoard.speed = 0f;
        ParticleTools.Instance.Stop(Agent.particleSystemWhirlWind, _whirlParticleCoroutine, true);
        _whirlParticleCoroutine = null;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var whirl = ev as AnimFSMEventAttackWhirl;
        _eventWhirl.Take(whirl);
        _target = whirl?.target;
        _data = whirl?.data;
        string? clip = _data?.animName;
        PlayClip(clip, 0.2f);
        BlackBoard.motionType = MotionType.ATTACK;
        _rotationProgress = 0f;
        float now = Now;
        float length = RealLength(clip);
        _timeToEndState = now + length * 0.9f;
        _hitTimer = now + FirstHitDelay;
        if (_data is null)
        {
            Debug.LogError($"AnimFSMStateAttackWhirl: {Agent.name} was sent a whirl without attack data; it ends at once.");
            Finish();
            _eventWhirl.Finish();
            return;
        }
        // The berserk cry loops for the whirl, a second short of the clip, fading in and out.
        Agent.SoundComponent?.SoundMgr.PlayLoop((int)AgentSoundType.BERSERK, MathF.Max(0f, length - 1f), 1.5f, 0.9f);
        Agent.MotionEffect.OnAttack(Agent, _data);
    }

    /// <summary>Aims at the target (or straight ahead without one); a new aim restarts the turn from the current rotation.</summary>
    private void UpdateFinalRotation()
    {
        Vector3 dir = (_target.IsAlive() ? _target!.Position - Agent.Position : Agent.Forward).normalized;
        _finalRotation = LookRotationOr(dir, Agent.Transform.rotation);
        _startRotation = Agent.Transform.rotation;
        if (!SameRotation(_startRotation, _finalRotation)) _rotationProgress = 0f;
    }

    public override void OnUpdate()
    {
        if (IsFinished) return;
        float dt = Time.deltaTime;
        BlackBoard1 bb = BlackBoard;

        UpdateFinalRotation();
        _rotationProgress = MathF.Min(1f, _rotationProgress + dt * bb.rotationSmoothInMove);
        Rotation = Mathf.Slerp(_startRotation, _finalRotation, _rotationProgress);

        string clip = _data!.animName;
        if (Agent.AnimProxy.IsAlive() && Agent.AnimProxy!.GetTime(clip) > 0.1f * RealLength(clip))
        {
            float speed = bb.speed;
            bb.speed = MathTools.Hermite(bb.speed, bb.maxWhirlMoveSpeed, bb.speedSmooth * dt);
            bb.moveDir = Agent.Forward;
            if (!MoveOnGround(bb.moveDir * bb.speed * dt)) bb.speed = speed;
        }

        float now = Now;
        if (_hitTimer < now)
        {
            HandleAttackResult.DoMeleeDamage(Agent, bb.weaponSelected, _data, false, false);
            _hitTimer = now + bb.attackWhirlHitTime;
        }

        if (_timeToEndState < now)
        {
            Finish();
            _eventWhirl.Finish();
        }
    }
}
