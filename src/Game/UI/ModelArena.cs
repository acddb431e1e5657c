using Engine;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// The in-fight display's model (UI id 6). While the display is open it pushes the player's and the target's
/// health and head pictures, the experience and the money into it, touching the view only on change (the target's
/// bar excepted: with no target it is set to 0 every update).
/// </summary>
public class ModelArena : Model
{
    private float _hpPlayer;
    private float _hpTarget;
    private Sprite? _headPlayer;
    private Sprite? _headTarget;
    private Agent1? _player;

    public ModelArena(UIType uiType) : base((int)uiType) { }

    public ModelArena() : this(UIType.VIEW_ARENA) { }

    /// <summary>The player's current target, set by the target-changed message; may be none.</summary>
    public Agent1? Target { get; set; }

    /// <summary>The player's fighter: the fighter of the object tagged "Player", looked up again whenever the remembered one is gone.</summary>
    public Agent1? Player
    {
        get
        {
            if (!_player.IsAlive()) _player = GameObject.FindWithTag("Player")?.GetComponent<Agent1>();
            return _player.IsAlive() ? _player : null;
        }
    }

    /// <summary>Health as a fraction of the maximum; 0 for a fighter without a positive, finite maximum.</summary>
    public static float HealthFraction(BlackBoard1 record)
    {
        float f = record.maxHealth > 0f ? record.health / record.maxHealth : 0f;
        return float.IsFinite(f) ? f : 0f;
    }

    public override void OnUpdate()
    {
        if (View.Get(UIID) is not ViewArena view) return;
        Agent1? player = Player;
        if (player is not null)
        {
            float f = HealthFraction(player.BlackBoard);
            if (f != _hpPlayer)
            {
                _hpPlayer = f;
                view.UpdateHPPlayer(f);
            }
        }
        Agent1? target = Target.IsAlive() ? Target : null;
        if (target is not null)
        {
            float f = HealthFraction(target.BlackBoard);
            if (f != _hpTarget)
            {
                _hpTarget = f;
                view.UpdateHPTarget(f);
            }
        }
        else
        {
            _hpTarget = 0f;
            view.UpdateHPTarget(0f);
        }
        if (player is not null && player.BlackBoard.head != _headPlayer)
        {
            _headPlayer = player.BlackBoard.head;
            view.UpdateHeadPlayer(_headPlayer);
        }
        if (target is not null && target.BlackBoard.head != _headTarget)
        {
            _headTarget = target.BlackBoard.head;
            view.UpdateHeadTarget(_headTarget);
        }
        PlayerPersistentData? record = PersistentDataMgr.Instance?.Data;
        view.SetExpVal(record?.exp ?? 0);
        view.SetMoneyVal(record?.money ?? 0);
    }
}
