/*
 * Lets the player browse characters through clickable heads, with ModelFace as the source of all
 * that is shown. Init finds the widgets and hooks their events, and the first Open passes the
 * model's heads to FillHeads, so Init has to run before Open. A click sets the list's
 * CellSelected, and its onCellSelected event leads to OnHeadSelectedChange, which uses the head's
 * object name as the key for texts, ratings and 3D model. Widgets absent from the template stay
 * null and their part is skipped.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// The character profiles (UI id 4), a pop-up panel: a scrolling list of heads; the selected character's name,
/// age, height and description, a five-axis radar of its ratings and its 3D model, which turns while a turn button
/// is held. The heads are filled once, at the first opening.
/// </summary>
public class ViewFace : View
{
    private ModelFace? _model;
    private SimpleScrollView? _heads;
    private RadarChart? _radarChart;
    private Text? _name, _age, _height, _brief;
    private Transform? _target;
    private LongPressable? _btnTurnLeft, _btnTurnRight;
    private Button? _btnClose;
    /// <summary>
    /// Degrees added per onLongPressing event, with no scaling by frame time, so the turning speed
    /// follows how often that event fires.
    /// </summary>
    private float _rotateSpeed;
    private bool _firstOpen;
    private readonly PanelSlide _slide = new();

    public ViewFace(UIType uiType) : base((int)uiType)
    {
        _rotateSpeed = 1f;
        _firstOpen = true;
    }

    public ViewFace() : this(UIType.VIEW_FACE) { }

    public SimpleScrollView? Heads => _heads;
    public RadarChart? Radar => _radarChart;

    /// <summary>The holder of the shown 3D model.</summary>
    public Transform? Target => _target;

    public override void Init()
    {
        base.Init();
        _model = Model.Get(UIID) as ModelFace;
        const string body = "Faces/Panel/Body/";
        _heads = Find(body + "Heads")?.GetComponent<SimpleScrollView>();
        _radarChart = Find(body + "Chart/RadarPanel/RadarChart")?.GetComponent<RadarChart>();
        _name = Find(body + "Description/Name/NameVal")?.GetComponent<Text>();
        _age = Find(body + "Description/Age/AgeVal")?.GetComponent<Text>();
        _height = Find(body + "Description/Height/HeightVal")?.GetComponent<Text>();
        _brief = Find(body + "Description/Brief/BriefVal")?.GetComponent<Text>();
        _target = Find(body + "Chart/TVShow/TVCamera/Target")?.transform;
        _btnTurnLeft = Find(body + "Chart/TVShow/BtnTurnLeft")?.GetComponent<LongPressable>();
        _btnTurnRight = Find(body + "Chart/TVShow/BtnTurnRight")?.GetComponent<LongPressable>();
        _btnClose = Find("Faces/BtnClose")?.GetComponent<Button>();
        _btnClose?.onClick.AddListener(() => Send(MsgCloseFace.pool.Get()));
        _btnTurnLeft?.onLongPressing.AddListener(_ => Turn(-_rotateSpeed));
        _btnTurnRight?.onLongPressing.AddListener(_ => Turn(_rotateSpeed));
        _heads?.onCellSelected.AddListener(OnHeadSelectedChange);
    }

    /// <summary>
    /// Messages come from a pool. Without a facade nobody would take this one over, so it is
    /// released here.
    /// </summary>
    private static void Send(Ombrel.Message.Message msg)
    {
        if (UIFacadeComponent.Instance is { } ui) ui.SendMsg(msg);
        else msg.Release();
    }

    private void Turn(float degrees)
    {
        if (_target.IsAlive()) _target!.Rotate(Vector3.UnitY * degrees, Space.Self);
    }

    public override void Open(bool asLastSibling)
    {
        if (_firstOpen)
        {
            // Cleared before the model is checked, so Open tries to fill the list once, whether or
            // not a model was found.
            _firstOpen = false;
            if (_model is not null) FillHeads(_model.GetHeads());
        }
        base.Open(asLastSibling);
        SetRootActive(true);
        _slide.In(UIRoot);
    }

    /// <summary>
    /// The base close is handed to the slide as a callback, so it waits for the slide to run it
    /// instead of happening at once.
    /// </summary>
    public override void Close() => _slide.Out(UIRoot, () => base.Close());

    /// <summary>Adds the heads to the list (each selects itself when clicked) and selects the first.</summary>
    public void FillHeads(List<GameObject> heads)
    {
        if (_heads is null || heads is null) return;
        bool first = true;
        foreach (GameObject head in heads)
        {
            if (!head.IsAlive()) continue;
            GameObject h = head;
            Clickable click = h.GetComponent<Clickable>() ?? h.AddComponent<Clickable>();
            // The click may come long after this loop, when the list or the head has been
            // destroyed, so both are checked at that moment.
            click.onClick.AddListener(() => { if (_heads.IsAlive() && h.IsAlive()) _heads!.CellSelected = h; });
            _heads.Add(h, false);
            // Counts living heads only: if entry 0 is destroyed, entry 1 becomes the initial
            // selection.
            if (first)
            {
                first = false;
                _heads.CellSelected = h;
                h.transform.Find("Selected")?.gameObject.SetActive(true);
            }
        }
        _heads.Refresh();
    }

    private void OnHeadSelectedChange(GameObject? pre, GameObject? cur)
    {
        if (pre.IsAlive()) pre!.transform.Find("Selected")?.gameObject.SetActive(false);
        if (!cur.IsAlive()) return;
        cur!.transform.Find("Selected")?.gameObject.SetActive(true);
        // The name is the lookup key and must also parse as an integer. If it doesn't, only the
        // "Selected" marks have moved, and texts, ratings and model still show the previous
        // character.
        string key = cur.name;
        if (!int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out int kind))
        {
            Debug.LogError($"ViewFace: the head \"{key}\" is not named after a fighter kind.");
            return;
        }
        if (_model is null) return;
        SetText(_name, _model.GetName(key));
        SetText(_age, _model.GetAge(key));
        SetText(_height, _model.GetHeight(key));
        SetText(_brief, _model.GetBrief(key));
        SetDefend(_model.GetDefend(key));
        SetSpeed(_model.GetSpeed(key));
        SetSword(_model.GetSword(key));
        SetStamina(_model.GetStamina(key));
        SetFoxy(_model.GetFoxy(key));
        if (!_target.IsAlive()) return;
        // Removed immediately, so the holder is empty before the new model arrives. If the model
        // has no display object for this key, it stays empty.
        if (_target!.childCount > 0) EngineObject.DestroyImmediate(_target.GetChild(0).gameObject);
        GameObject? display = _model.GetDisplayTarget(key);
        if (display is null) return;
        Transform t = display.transform;
        t.SetParent(_target, true);
        t.localPosition = Vector3.Zero;
        float scale = kind switch { (int)AgentType.MINI_BOSS => 0.75f, (int)AgentType.BOSS_OROCHI => 0.45f, _ => 1f };
        t.localScale = new Vector3(scale);
        Vector3 f = t.forward;
        // Mirrors the facing along Z: a forward of (0, 0, 1) becomes (0, 0, -1), while one along X
        // stays as it is.
        t.forward = new Vector3(f.X, f.Y, -f.Z);
    }

    private static void SetText(Text? t, string s)
    {
        if (t is not null) t.text = s;
    }

    /// <summary>
    /// The first argument is the radar axis, and these five setters fix which rating sits on which.
    /// Ratings are divided by 100 and not clamped, so 75 is passed on as 0.75.
    /// </summary>
    public void SetSpeed(float val) => _radarChart?.SetPropValue(0, val / 100f);
    public void SetStamina(float val) => _radarChart?.SetPropValue(1, val / 100f);
    public void SetSword(float val) => _radarChart?.SetPropValue(2, val / 100f);
    public void SetFoxy(float val) => _radarChart?.SetPropValue(3, val / 100f);
    public void SetDefend(float val) => _radarChart?.SetPropValue(4, val / 100f);
}
