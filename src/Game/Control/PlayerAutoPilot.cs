using System.Numerics;
using Engine;
using Engine.Input;

/// <summary>
/// Plays the player's side of a stage through the keyboard alone, for scripted runs (the program's autoplay, tests):
/// it installs a scripted input source as the keyboard and, each frame, decides which keys are held in the next one,
/// as a person at the keys would. It walks the player with the arrow keys towards the nearest living enemy, going
/// round whatever stops the walk; within striking distance it taps the attack keys in the sequence of a learned combo
/// (J for X, K for O), and now and then rolls (Space) out of a crowd. With no enemy about it stands and practises the
/// combo. It reads the scene only to choose keys; the player is moved by its orders like any player.
/// </summary>
[UpdateOrder(GameUpdateOrder.Stage + 50)]
public class PlayerAutoPilot : Behaviour
{
    /// <summary>The buttons tapped in turn: Raise Wave's opening (X X O), then Cloud Cut's (O O O).</summary>
    public string comboSequence = "JJKKKK";

    /// <summary>Frames a tap is held, and frames between two taps.</summary>
    public int tapFrames = 2, tapGap = 9;

    /// <summary>Enemies within this distance count as a crowd to roll out of.</summary>
    public float crowdRange = 2.5f;

    private ScriptedInput _keys = new();
    private int _comboIdx;
    private int _tapTimer;
    private KeyCode _tapKey = KeyCode.None;
    private int _detour;
    private int _stuckFrames;
    private Vector3 _lastPos;
    private int _taps;

    /// <summary>The scripted keyboard the pilot plays on; another script's input (one that also moves the pointer) can be handed in.</summary>
    public ScriptedInput Keys
    {
        get => _keys;
        set
        {
            if (value is null) return;
            _keys = value;
            if (isActiveAndEnabled) Input.Source = _keys;
        }
    }

    /// <summary>Attack and roll keys tapped so far.</summary>
    public int Taps => _taps;

    public override void OnEnable()
    {
        _keys ??= new ScriptedInput();
        Input.Source = _keys;
    }

    public override void OnDisable()
    {
        _keys.ReleaseAll();
        if (Input.Source == _keys) Input.Source = null;
    }

    public override void Update()
    {
        if (ReadDialog()) return;
        Agent1? player = FindPlayer(out Agent1? target, out float distance, out int crowd);
        if (player is null || !player.BlackBoard.IsAlive)
        {
            _keys.ReleaseAll();
            return;
        }

        if (UpdateTap()) return;

        BlackBoard1 bb = player.BlackBoard;
        float reach = bb.allowedFlashToWeaponRange ? bb.combatRange * 0.9f : bb.weaponRange * 0.9f;
        if (target is not null && distance > reach)
        {
            Steer(player, target.Position - player.Position);
            return;
        }

        Steer(player, Vector3.Zero);
        if (crowd >= 2 && _taps % 7 == 6) Tap(KeyCode.Space);
        else Tap(comboSequence.Length > 0 ? KeyOf(comboSequence[_comboIdx++ % comboSequence.Length]) : KeyCode.J);
    }

    private int _clickPhase;

    /// <summary>
    /// While a story dialog is open, lets go of the keys and clicks its Next marker with the pointer whenever a line
    /// has been typed, as a reader would; true while the dialog is open.
    /// </summary>
    private bool ReadDialog()
    {
        if (Ombrel.UI.View.Get((int)UIType.VIEW_DRAMA_DIALOG) is not ViewDramaDialog dialog || !dialog.Visible)
        {
            if (_clickPhase != 0) _keys.SetMouseButton(0, false);
            _clickPhase = 0;
            return false;
        }
        SetArrows(0f, 0f);
        if (_tapKey != KeyCode.None) _keys.Release(_tapKey);
        _tapKey = KeyCode.None;
        _tapTimer = 0;
        if (!dialog.NextShown || dialog.NextMarker is not { } next) return true;
        _keys.PointerPosition = Engine.UI.RectTransformUtility.WorldToScreenPoint(null, next.position);
        // Move there, press, release: one click every three frames.
        _clickPhase = (_clickPhase + 1) % 3;
        _keys.SetMouseButton(0, _clickPhase == 2);
        return true;
    }

    private static KeyCode KeyOf(char c) => c switch { 'K' => PlayerInput1.OKey, ' ' => PlayerInput1.RollKey, _ => PlayerInput1.XKey };

    /// <summary>Holds a tap for its frames, then waits the gap; true while a tap or its gap runs.</summary>
    private bool UpdateTap()
    {
        if (_tapTimer <= 0) return false;
        _tapTimer--;
        if (_tapTimer == tapGap && _tapKey != KeyCode.None)
        {
            _keys.Release(_tapKey);
            _tapKey = KeyCode.None;
        }
        return true;
    }

    private void Tap(KeyCode key)
    {
        _keys.Press(key);
        _tapKey = key;
        _tapTimer = Math.Max(1, tapFrames) + Math.Max(0, tapGap);
        _taps++;
    }

    /// <summary>Holds the arrow keys nearest to the way (none for the zero vector); a walk that makes no headway turns
    /// right of the way for a while.</summary>
    private void Steer(Agent1 player, Vector3 way)
    {
        way.Y = 0f;
        if (way.LengthSquared() < 1e-6f)
        {
            SetArrows(0f, 0f);
            _stuckFrames = 0;
            return;
        }
        Vector3 dir = way.normalized;
        float moved = Vector3.Distance(player.Position, _lastPos);
        _lastPos = player.Position;
        _stuckFrames = moved < 0.01f ? _stuckFrames + 1 : 0;
        if (_stuckFrames > 15) { _detour = 40; _stuckFrames = 0; }
        if (_detour > 0)
        {
            _detour--;
            dir = Vector3.Normalize(dir + 1.5f * Vector3.Cross(Vector3.up, dir));
        }
        SetArrows(dir.X, dir.Z);
    }

    private void SetArrows(float x, float z)
    {
        Hold(KeyCode.RightArrow, x > 0.38f);
        Hold(KeyCode.LeftArrow, x < -0.38f);
        Hold(KeyCode.UpArrow, z > 0.38f);
        Hold(KeyCode.DownArrow, z < -0.38f);
    }

    private void Hold(KeyCode key, bool held)
    {
        if (held) _keys.Press(key);
        else _keys.Release(key);
    }

    /// <summary>The player, the nearest living fighter of another group, its distance and how many such stand within
    /// <see cref="crowdRange"/>.</summary>
    private Agent1? FindPlayer(out Agent1? target, out float distance, out int crowd)
    {
        target = null;
        distance = float.PositiveInfinity;
        crowd = 0;
        List<Agent1> agents = Decision.StageAgents;
        Agent1? player = null;
        for (int i = 0; i < agents.Count; i++)
            if (agents[i].IsAlive() && agents[i].IsPlayer) { player = agents[i]; break; }
        if (player is null) return null;
        for (int i = 0; i < agents.Count; i++)
        {
            Agent1 a = agents[i];
            if (!a.IsAlive() || a.group == player.group || !a.BlackBoard.IsAlive) continue;
            float d = Vector3.Distance(a.Position, player.Position);
            if (d < crowdRange) crowd++;
            if (d < distance) { distance = d; target = a; }
        }
        return player;
    }
}
