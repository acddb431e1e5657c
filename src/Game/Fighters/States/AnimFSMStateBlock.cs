using System.Numerics;
using Engine;
using Ombrel.AI.FSM;
using Ombrel.Collection;
using Ombrel.Utilities;

/// <summary>
/// The guard: raised (start clip), held until the hold time is over while the fighter keeps turning toward the
/// fighter it blocks against, then lowered (end clip). Hit resolution sends a break-block event for each blow
/// that meets the guard, which this state takes in place: a held block pushes the fighter back a little and
/// returns to the guard, a broken one throws it back further, counts as an injury motion and ends the state.
/// </summary>
public class AnimFSMStateBlock : AnimFSMState
{
    /// <summary>Degrees a second of the turns toward the attacker on entry and after a blow.</summary>
    public const float TurnRate = 500f;

    private HeldEvent<AnimFSMEventBlock> _eventBlock;
    private Agent1? _attacker;
    private Quaternion _startRotation, _finalRotation;
    private Vector3 _startPosition, _finalPosition;
    private TimedStep _turn, _slide;
    private float _endOfStateTime;
    private float _blockHoldEndTime;
    private BlockState _blockState;
    // Away from the fighter blocked against, taken with the last aim: the direction of a push-back.
    private Vector3 _awayFromAttacker;

    public AnimFSMStateBlock(Agent1 agent) : base((int)AnimFSMStateType.BLOCK, agent) { }

    public BlockState Phase => _blockState;

    public override void OnEnter(FSMEvent? ev)
    {
        base.OnEnter(ev);
        BlackBoard.motionType = MotionType.BLOCK;
        BlackBoard.moveDir = Vector3.Zero;
    }

    public override void OnExit()
    {
        BlackBoard.motionType = MotionType.NONE;
    }

    protected override void Initialize(FSMEvent? ev)
    {
        var block = ev as AnimFSMEventBlock;
        _eventBlock.Take(block);
        _attacker = block?.attacker;
        string? clip = Clip(BlockState.START);

        float angle = AimAtAttacker();
        _turn.Start(angle / TurnRate);
        _slide.Start(0f);

        PlayClip(clip, 0.05f);
        float now = Now;
        _endOfStateTime = now + RealLength(clip) * 0.9f;
        _blockHoldEndTime = now + (block?.holdTime ?? 0f);
        _blockState = BlockState.START;
    }

    /// <summary>Takes a break-block event in place, finishes it and gives it back to its pool; refuses everything
    /// else (a new block event included), which then waits as the machine's pending event.</summary>
    public override bool OnEvent(FSMEvent ev)
    {
        if (ev is not AnimFSMEventBreakBlock breakBlock) return false;
        if (breakBlock.success) InitializeBlockSuccess();
        else InitializeBlockFailed();
        breakBlock.IsFinished = true;
        breakBlock.Release();
        return true;
    }

    public override void OnUpdate()
    {
        UpdateFinalRotation();

        TurnAndSlide(ref _turn, _startRotation, _finalRotation, ref _slide, _startPosition, _finalPosition);

        if (_endOfStateTime > Now) return;
        switch (_blockState)
        {
            case BlockState.START:
                InitializeHold();
                break;
            case BlockState.HOLD:
                InitializeEnd();
                break;
            case BlockState.BLOCK_SUCCESS:
                if (Now < _blockHoldEndTime) InitializeHold();
                else InitializeEnd();
                break;
            case BlockState.END:
            case BlockState.BLOCK_FAIL:
                if (!IsFinished)
                {
                    Finish();
                    _eventBlock.Finish();
                }
                break;
        }
    }

    private string? Clip(BlockState phase) => Agent.AnimSet?.GetBlockAnim(phase, BlackBoard.weaponSelected);

    /// <summary>
    /// Aims the turn at the fighter blocked against and takes the current rotation and position as the start of
    /// the next turn and push-back. An attacker that is gone gives the current facing. Returns the angle to turn.
    /// </summary>
    private float AimAtAttacker()
    {
        Vector3 dir = Agent.Forward;
        float angle = 0f;
        if (_attacker.IsAlive())
        {
            Vector3 d = _attacker!.Position - Agent.Position;
            if (d.LengthSquared() > 0.01f)
            {
                dir = d.normalized;
                angle = Vector3.Angle(Agent.Forward, dir);
            }
        }
        _finalRotation = LookRotationOr(dir, Agent.Transform.rotation);
        _startRotation = Agent.Transform.rotation;
        _startPosition = Agent.Position;
        _awayFromAttacker = -dir;
        return angle;
    }


    /// <summary>Keeps turning toward a moving attacker at rotationSmooth × 360 degrees a second, with the turning
    /// or hold clip while the guard is up. An attacker that is gone stops the re-aiming.</summary>
    private void UpdateFinalRotation()
    {
        if (!_attacker.IsAlive()) return;
        Vector3 dir = (_attacker!.Position - Agent.Position).normalized;
        _finalRotation = LookRotationOr(dir, _finalRotation);
        _startRotation = Agent.Transform.rotation;
        float angle = Vector3.Angle(Agent.Forward, dir);
        if (angle > 0f)
        {
            float rate = BlackBoard.rotationSmooth * 360f;
            _turn.Start(rate > 0f ? angle / rate : 0f);
        }
        PlayRotateAnim(angle, dir);
    }

    private void PlayRotateAnim(float angleToTarget, Vector3 targetDir)
    {
        if (BlackBoard.motionType != MotionType.BLOCK) return;
        if (!(angleToTarget > 0f))
        {
            PlayClip(Clip(BlockState.HOLD), 0.01f);
            return;
        }
        RotationType side = Vector3.Dot(targetDir, Agent.Right) > 0f ? RotationType.RIGHT : RotationType.LEFT;
        PlayClip(Agent.AnimSet?.GetRotateAnim(BlackBoard.motionType, side), 0.01f);
    }

    private void InitializeHold()
    {
        PlayClip(Clip(BlockState.HOLD), 0.05f);
        _endOfStateTime = _blockHoldEndTime;
        _blockState = BlockState.HOLD;
        BlackBoard.motionType = MotionType.BLOCK;
    }

    private void InitializeEnd()
    {
        string? clip = Clip(BlockState.END);
        PlayClip(clip, 0.05f);
        _endOfStateTime = Now + RealLength(clip) * 0.9f;
        BlackBoard.motionType = MotionType.NONE;
        _blockState = BlockState.END;
    }

    private void InitializeBlockSuccess()
    {
        float angle = AimAtAttacker();
        _finalPosition = _startPosition + _awayFromAttacker * (BlackBoard.mass >= 200f ? 0.25f : 0.75f);
        StartReaction(angle, 0.1f, BlockState.BLOCK_SUCCESS, MotionType.BLOCK);
    }

    private void InitializeBlockFailed()
    {
        float angle = AimAtAttacker();
        _finalPosition = _startPosition + _awayFromAttacker * (BlackBoard.mass >= 200f ? 0.75f : 2f);
        StartReaction(angle, RealLength(Clip(BlockState.BLOCK_FAIL)) * 0.8f, BlockState.BLOCK_FAIL, MotionType.INJURY);
    }

    /// <summary>The turn and push-back of a blow on the guard, and its clip.</summary>
    private void StartReaction(float angle, float moveTime, BlockState phase, MotionType motion)
    {
        _turn.Start(angle / TurnRate);
        _slide.Start(moveTime);
        string? clip = Clip(phase);
        PlayClip(clip, 0.05f);
        _endOfStateTime = Now + RealLength(clip) * 0.9f;
        _blockState = phase;
        BlackBoard.motionType = motion;
    }
}
