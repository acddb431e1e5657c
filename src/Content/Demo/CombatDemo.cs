using System.Numerics;
using Content.Data;
using Content.Fighters;
using Engine;
using Engine.Rendering;

namespace Content.Demo;

/// <summary>
/// The combat demo: the player and a red sword man, made from their character templates, fight each other in
/// the courtyard by a script of action events that loops every few seconds: the player's combo, the sword
/// man's guard against a second combo, the sword man's attack and the player's roll away from it. Hits are
/// resolved by the game's hit rules; the director plays the victims' reactions (injury, knock-down, death)
/// as the fighters' decisions would, and keeps both on their feet.
/// </summary>
public static class CombatDemo
{
    public const string SceneName = "CombatDemo";
    /// <summary>The camera looks at the point between the fighters from the side, a little behind the player.</summary>
    public static readonly Vector3 LookAt = new(0f, 1.05f, 0f), CameraOffset = new(6.2f, 1.55f, -1.2f);

    public static void Build(Scene scene)
    {
        // The same fight every run: the chances of knock-downs, criticals and broken guards draw alike.
        Engine.Random.InitState(7);
        var options = new CourtyardOptions { props = false };
        ArenaBuilder.BuildCourtyard(options);
        ArenaBuilder.SetupDusk();
        // The ground the fighters stand and slide on: its top is the floor's.
        var ground = new GameObject("Ground");
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<Engine.Physics.BoxCollider>().size = new Vector3(options.size, 1f, options.size);
        GameData.CreateAssetDataMgr();
        new GameObject("ArrowMgr").AddComponent<ArrowMgr>();

        // The stage's list of living fighters, without rounds of its own.
        var stageGo = new GameObject("RoundMgr");
        RoundMgr stage = stageGo.AddComponent<RoundMgr>();
        stage.enabled = false;

        Agent1? player = Spawn(FighterKinds.Player, new Vector3(0f, 0f, -1.7f), 0f);
        Agent1? enemy = Spawn(FighterKinds.SwordMan, new Vector3(0f, 0f, 1.7f), 180f);
        if (player is null || enemy is null) return;
        stage.Agents.Add(player);
        stage.Agents.Add(enemy);

        Camera camera = ArenaBuilder.CreateMainCamera(LookAt + CameraOffset, LookAt, 44f);
        var director = new GameObject("CombatDemoDirector").AddComponent<CombatDemoDirector>();
        director.player = player;
        director.enemy = enemy;
        director.view = camera.transform;
    }

    private static Agent1? Spawn(FighterKind kind, Vector3 at, float heading)
    {
        GameObject? template = Resources.Load<GameObject>(kind.Path);
        if (template is null) return null;
        GameObject go = EngineObject.Instantiate(template, at, Quaternion.Euler(0f, heading, 0f));
        // The director decides for both.
        if (go.GetComponent<Decision>() is { } decision) decision.enabled = false;
        return go.GetComponent<Agent1>();
    }
}

/// <summary>
/// Sends the demo's action events on a looping timeline and, like a fighter's reacting decision, turns the hits
/// the fighters take into their reaction events. It follows the senders' protocol: each fighter's running event
/// is kept until it finishes or is replaced, then given back to its pool.
/// </summary>
public sealed class CombatDemoDirector : Behaviour
{
    /// <summary>Seconds of one pass of the script.</summary>
    public const float Loop = 11f;
    /// <summary>Where the two stand at the start of each pass.</summary>
    public static readonly Vector3 PlayerMark = new(0f, 0f, -1.7f), EnemyMark = new(0f, 0f, 1.7f);

    public Agent1? player;
    public Agent1? enemy;
    /// <summary>The camera, kept on the point between the two.</summary>
    public Transform? view;

    private float _loopStart;
    private int _cue;
    private readonly Dictionary<Agent1, AnimFSMEvent> _running = new();
    private readonly Dictionary<Agent1, (ComboType combo, int next, int count, Agent1 target)> _combos = new();

    /// <summary>What the script is doing, for the caption.</summary>
    public string Caption { get; private set; } = "";

    private static readonly (float at, string caption, Action<CombatDemoDirector> act)[] Script =
    [
        (0f, "", d => { d.GoTo(d.player!, PlayerMark); d.GoTo(d.enemy!, EnemyMark); }),
        (1.2f, "The player's combo", d => d.Combo(d.player!, ComboType.RAISE_WAVE, 3, d.enemy!)),
        (3.9f, "The sword man closes in", d => d.GoTo(d.enemy!, d.InFrontOf(d.player!, d.enemy!, 2.4f))),
        (4.9f, "The sword man raises his guard", d => d.Block(d.enemy!, d.player!, 2.2f)),
        (5.1f, "... and takes the player's blows on it", d => d.Combo(d.player!, ComboType.HALF_MOON, 2, d.enemy!)),
        (7.3f, "The sword man attacks", d => d.Combo(d.enemy!, ComboType.SWORD_MAN_SKILL, 2, d.player!)),
        (7.6f, "The player rolls away", d => d.Roll(d.player!, d.player!.Right)),
        (8.8f, "The player strikes back", d => d.Combo(d.player!, ComboType.CLOUD_CUT, 2, d.enemy!)),
    ];

    public override void Start() => _loopStart = Time.timeSinceLevelLoad;

    public override void Update()
    {
        if (!player.IsAlive() || !enemy.IsAlive()) return;
        float t = Time.timeSinceLevelLoad - _loopStart;
        while (_cue < Script.Length && t >= Script[_cue].at)
        {
            (float _, string caption, Action<CombatDemoDirector> act) = Script[_cue++];
            Caption = caption;
            act(this);
        }
        if (t >= Loop) StartLoop();

        React(player!);
        React(enemy!);
        ChainCombo(player!);
        ChainCombo(enemy!);
        GiveBackFinished(player!);
        GiveBackFinished(enemy!);
    }

    private void StartLoop()
    {
        _loopStart = Time.timeSinceLevelLoad;
        _cue = 0;
        player!.BlackBoard.health = player.BlackBoard.maxHealth;
        enemy!.BlackBoard.health = enemy.BlackBoard.maxHealth;
    }

    // ---- actions ---------------------------------------------------------------------------------

    private static bool Reacting(Agent1 a) => a.FSMComponent?.CurrentStateType is AnimFSMStateType.INJURY
        or AnimFSMStateType.INJURY_BOSS or AnimFSMStateType.KNOCK_DOWN or AnimFSMStateType.DEATH;

    private void Send(Agent1 a, AnimFSMEvent ev)
    {
        if (_running.Remove(a, out AnimFSMEvent? old)) old.Release();
        _running[a] = ev;
        a.FSMComponent?.SendEvent(ev);
    }

    private void Combo(Agent1 a, ComboType combo, int steps, Agent1 target)
    {
        if (Reacting(a)) return;
        _combos[a] = (combo, 0, steps, target);
        SendStep(a);
    }

    /// <summary>Sends the next step of the fighter's combo; false when there is none.</summary>
    private bool SendStep(Agent1 a)
    {
        if (!_combos.TryGetValue(a, out var c) || c.next >= c.count) return false;
        AnimSet.Combo? combo = a.AnimSet?.GetCombo(c.combo);
        if (combo is null || combo.comboSteps.Length == 0) return false;
        AnimAttackData? data = combo.comboSteps[c.next % combo.comboSteps.Length].data;
        _combos[a] = c with { next = c.next + 1 };
        if (data is null) return false;
        AnimFSMEventAttackMelee ev = AnimFSMEventAttackMelee.pool.Get();
        ev.target = c.target;
        ev.animAttackData = data;
        ev.attackDir = (c.target.Position - a.Position).normalized;
        Send(a, ev);
        return true;
    }

    private void ChainCombo(Agent1 a)
    {
        if (!_running.TryGetValue(a, out AnimFSMEvent? ev) || ev is not AnimFSMEventAttackMelee attack) return;
        if (attack.attackPhaseDone && !SendStep(a) && attack.IsFinished) _combos.Remove(a);
    }

    /// <summary>The point <paramref name="distance"/> from <paramref name="target"/> on the way to <paramref name="from"/>.</summary>
    private Vector3 InFrontOf(Agent1 target, Agent1 from, float distance)
    {
        Vector3 away = from.Position - target.Position;
        away.Y = 0f;
        return target.Position + (away.LengthSquared() > 1e-4f ? Vector3.Normalize(away) : target.Forward) * distance;
    }

    private void GoTo(Agent1 a, Vector3 to)
    {
        if (Reacting(a)) return;
        _combos.Remove(a);
        AnimFSMEventGoTo ev = AnimFSMEventGoTo.pool.Get();
        ev.finalPosition = to;
        ev.moveType = MoveType.FORWARD;
        ev.motionType = MotionType.RUN;
        Send(a, ev);
    }

    private void Block(Agent1 a, Agent1 against, float holdTime)
    {
        if (Reacting(a)) return;
        AnimFSMEventBlock ev = AnimFSMEventBlock.pool.Get();
        ev.attacker = against;
        ev.holdTime = holdTime;
        Send(a, ev);
    }

    private void Roll(Agent1 a, Vector3 direction)
    {
        if (Reacting(a)) return;
        _combos.Remove(a);
        AnimFSMEventRoll ev = AnimFSMEventRoll.pool.Get();
        ev.direction = direction.normalized;
        Send(a, ev);
    }

    private void GiveBackFinished(Agent1 a)
    {
        if (!_running.TryGetValue(a, out AnimFSMEvent? ev) || !ev.IsFinished) return;
        _running.Remove(a);
        ev.Release();
    }

    // ---- reactions -------------------------------------------------------------------------------

    /// <summary>Plays the reaction a hit called for, from the fighter's record, as its reacting decision would.</summary>
    private void React(Agent1 a)
    {
        BlackBoard1 bb = a.BlackBoard;
        DamageResultType result = bb.damageResultType;
        if (result == DamageResultType.NONE) return;
        bb.damageResultType = DamageResultType.NONE;
        // A fighter on the ground stays down through lesser blows.
        if (result == DamageResultType.INJURY && a.FSMComponent?.CurrentStateType == AnimFSMStateType.KNOCK_DOWN) return;
        _combos.Remove(a);
        // A demo fighter is kept on its feet: a killing blow is shown as a fall.
        if (result == DamageResultType.DEATH || bb.health < bb.maxHealth * 0.25f)
        {
            bb.health = bb.maxHealth;
            if (result == DamageResultType.DEATH) result = DamageResultType.KNOCK_DOWN;
        }

        switch (result)
        {
            case DamageResultType.INJURY:
                AnimFSMEventInjury injury = AnimFSMEventInjury.pool.Get();
                injury.attacker = bb.Attacker;
                injury.fromWeapon = bb.attackerWeapon;
                injury.damageType = bb.damageType;
                injury.impuls = bb.impuls;
                Send(a, injury);
                break;
            case DamageResultType.KNOCK_DOWN:
                AnimFSMEventKnockDown down = AnimFSMEventKnockDown.pool.Get();
                down.attacker = bb.Attacker;
                down.fromWeapon = bb.attackerWeapon;
                down.impuls = bb.impuls;
                down.lyingTime = MathF.Min(bb.knockDownLyingTime, 1.2f);
                Send(a, down);
                break;
        }
    }

    /// <summary>Keeps the camera on the point between the fighters, easing after it.</summary>
    public override void LateUpdate()
    {
        if (!view.IsAlive() || !player.IsAlive() || !enemy.IsAlive()) return;
        Vector3 between = (player!.Position + enemy!.Position) * 0.5f + new Vector3(0f, CombatDemo.LookAt.Y, 0f);
        Vector3 at = view!.position - CombatDemo.CameraOffset;
        at = Vector3.Lerp(at, between, MathF.Min(1f, 2.5f * Time.deltaTime));
        view.position = at + CombatDemo.CameraOffset;
    }

    private GUIStyle? _style;

    public override void OnGUI()
    {
        if (Caption.Length == 0) return;
        _style ??= new GUIStyle(GUI.skin.label) { fontSize = 18, alignment = GUITextAnchor.MiddleCenter };
        GUI.Label(new Rect(0f, 18f, Screen.width, 28f), Caption, _style);
    }
}
