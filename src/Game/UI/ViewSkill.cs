/*
 * Draws the detail of one selected combo and passes the player's wish to learn it on as a message.
 * Init must run first, since it finds the controls, hooks up the buttons and fetches the model. A
 * combo button goes straight to its loader, while Open and outside callers go through LoadSkill;
 * both paths meet in Load, which remembers the combo, has the model fill the shared view data and
 * redraws from it. Learning changes nothing here: it reads the cost back from the text on screen
 * and sends it with the remembered combo.
 */
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// The skill panel (UI id 8), a pop-up panel: six buttons for the player's named combos; the chosen combo's
/// description, the icons of its orders, the experience against the cost of the next level and a Learn button. Its
/// Learn button sends the learn-skill message, whose handler calls <see cref="LoadSkill"/> again. The panel
/// reopens on the combo shown last.
/// </summary>
public class ViewSkill : View
{
    private ModelSkill? _model;
    private Button? _btnRaiseWave, _btnHalfMoon, _btnCloudCut, _btnWalkDeath, _btnCrashGeneral, _btnFlyDragon;
    private Button? _btnLearn, _btnClose;
    private Text? _brief, _expCost;
    private Image[] _progress = [];
    /// <summary>
    /// Joins experience and cost in RefreshView and splits them again in LearnSkill, where each of
    /// its characters counts as a separator. It must stay a single character: with " / ", the text
    /// "5 / 9" would split into "5", "", "", "9" and the cost would read as 0.
    /// </summary>
    private readonly string _expCostSlit;
    private ComboType _curComboType = ComboType.RAISE_WAVE;
    private ViewSkillData _viewData;
    private readonly PanelSlide _slide = new();
    private readonly List<Image> _images = new();

    public ViewSkill(UIType uiType) : base((int)uiType)
    {
        _expCostSlit = "/";
        _viewData = new ViewSkillData();
    }

    public ViewSkill() : this(UIType.VIEW_SKILL) { }

    /// <summary>The combo shown (the panel reopens on it).</summary>
    public ComboType CurComboType => _curComboType;

    public string CostText => _expCost?.text ?? "";
    public string BriefText => _brief?.text ?? "";
    public bool LearnInteractable => _btnLearn?.interactable ?? false;
    public IReadOnlyList<Image> Progress => _progress;

    public override void Init()
    {
        base.Init();
        // The model is looked up under the panel's own id; if it is missing or of another type
        // this is null, and Load then redraws the data already held.
        _model = Model.Get(UIID) as ModelSkill;
        _btnRaiseWave = FindButton("Panel/Summary/Button1", LoadRaiseWave);
        _btnHalfMoon = FindButton("Panel/Summary/Button2", LoadHalfMoon);
        _btnCloudCut = FindButton("Panel/Summary/Button3", LoadCloudCut);
        _btnWalkDeath = FindButton("Panel/Summary/Button4", LoadWalkDeath);
        _btnCrashGeneral = FindButton("Panel/Summary/Button5", LoadCrashGeneral);
        _btnFlyDragon = FindButton("Panel/Summary/Button6", LoadFlyDragon);
        _btnLearn = FindButton("Panel/Detail/Learn/BtnLearn", LearnSkill);
        _btnClose = FindButton("BtnClose", () => Send(MsgCloseSkill.pool.Get()));
        _brief = Find("Panel/Detail/Brief/Text")?.GetComponent<Text>();
        _expCost = Find("Panel/Detail/Learn/ExpCost")?.GetComponent<Text>();
        if (Find("Panel/Detail/Progress/Combos") is { } combos)
        {
            combos.GetComponentsInChildren(false, _images);
            // Keeps just the images enabled at this moment, in the order found; ToArray copies
            // them, so clearing the scratch list afterwards does not empty the result.
            _progress = _images.Where(i => i.enabled).ToArray();
            _images.Clear();
        }
        _curComboType = ComboType.RAISE_WAVE;
    }

    /// <summary>
    /// A missing path or button gives null and hooks up nothing, so users of the button fields must
    /// allow for null.
    /// </summary>
    private Button? FindButton(string path, Action onClick)
    {
        Button? b = Find(path)?.GetComponent<Button>();
        b?.onClick.AddListener(onClick);
        return b;
    }

    private static void Send(Ombrel.Message.Message msg)
    {
        // Without a facade nobody would take the message over, so it is released here.
        if (UIFacadeComponent.Instance is { } ui) ui.SendMsg(msg);
        else msg.Release();
    }

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
        LoadSkill(_curComboType);
        _slide.In(UIRoot);
    }

    /// <summary>
    /// The base close is handed to the slide as a callback, so it runs when the slide calls it, not
    /// on return from this method.
    /// </summary>
    public override void Close() => _slide.Out(UIRoot, () => base.Close());

    /// <summary>Shows a combo; values other than the player's named combos change nothing more.</summary>
    public virtual void LoadSkill(ComboType comboType)
    {
        _curComboType = comboType;
        switch (comboType)
        {
            case ComboType.RAISE_WAVE: LoadRaiseWave(); break;
            case ComboType.HALF_MOON: LoadHalfMoon(); break;
            case ComboType.CLOUD_CUT: LoadCloudCut(); break;
            case ComboType.WALKING_DEATH: LoadWalkDeath(); break;
            case ComboType.CRASH_GENERAL: LoadCrashGeneral(); break;
            case ComboType.FLYING_DRAGON: LoadFlyDragon(); break;
        }
    }

    private void Load(ComboType c)
    {
        _curComboType = c;
        _model?.GetViewSkillData(c, ref _viewData);
        RefreshView();
    }

    private void LoadRaiseWave() => Load(ComboType.RAISE_WAVE);
    private void LoadHalfMoon() => Load(ComboType.HALF_MOON);
    private void LoadCloudCut() => Load(ComboType.CLOUD_CUT);
    private void LoadWalkDeath() => Load(ComboType.WALKING_DEATH);
    private void LoadCrashGeneral() => Load(ComboType.CRASH_GENERAL);
    private void LoadFlyDragon() => Load(ComboType.FLYING_DRAGON);

    private void RefreshView()
    {
        // An unbound panel has nothing to show.
        if (!UIRoot.IsAlive()) return;
        if (_brief is not null) _brief.text = _viewData.brief;
        // Checked before the loop, which would otherwise index past the icons, for example with 3
        // icons and 4 orders.
        if (_progress.Length < _viewData.progress.Length)
        {
            Debug.LogError($"ViewSkill: the panel has {_progress.Length} order icons for {_viewData.progress.Length} orders.");
            return;
        }
        for (int i = 0; i < _viewData.progress.Length; i++) _progress[i].sprite = _viewData.progress[i];
        // A cost of 0 means there is nothing to buy. Without this branch the comparison below
        // would enable Learn, as any experience from 0 up covers a cost of 0.
        if (_viewData.expCost == 0)
        {
            if (_expCost is not null) _expCost.text = "--" + _expCostSlit + "--";
            if (_btnLearn is not null) _btnLearn.interactable = false;
            return;
        }
        if (_expCost is not null)
            _expCost.text = _viewData.exp.ToString(CultureInfo.InvariantCulture) + _expCostSlit + _viewData.expCost.ToString(CultureInfo.InvariantCulture);
        if (_btnLearn is not null) _btnLearn.interactable = _viewData.exp >= _viewData.expCost;
    }

    private void LearnSkill()
    {
        MsgLearnSkill msg = MsgLearnSkill.pool.Get();
        msg.comboType = _curComboType;
        // "150/100" gives "150" and "100", so the cost is 100; "--/--" does not parse and an empty
        // text has one part, so both give 0. RefreshView must keep writing the cost second and in
        // the invariant culture.
        string[] parts = CostText.Split(_expCostSlit.ToCharArray());
        msg.expCost = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int cost) ? cost : 0;
        Send(msg);
        _btnLearn?.GetComponent<AudioSource>()?.Play();
    }
}
