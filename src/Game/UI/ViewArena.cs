using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// The in-fight display (UI id 6), shown over a running stage: the player's and the target's health bars and heads,
/// experience and money in digits, the orders of the combo in progress and the name banner of a finished one, the
/// hit counter, the on-screen X, O and roll buttons and the stick, the arc menu (skills, bag, about, profiles, quit;
/// unfolding it pauses the game), the pause panel, and the one-shot displays: boss banner, "Todo" notice, drunken
/// icon, way indicator, screen blood, and the success and failure displays that end a stage and lead back to stage
/// selection. Every animation runs on the game clock except the experience pulse, the notice and the arc menu.
/// </summary>
public class ViewArena : View
{
    public const string CombatAtlasPath = "Atlas/CombatAtlas";
    public const string GreyShaderPath = "Shaders/BlackAndWhite";

    /// <summary>Seconds before the success or failure image zooms in, the zoom's length, and how long the image stays after it.</summary>
    public const float EndImageDelay = 2f, EndImageZoom = 0.5f, EndImageHold = 5f;

    /// <summary>A combo's name banner.</summary>
    public sealed class ComboTypeSprite
    {
        public ComboType combatType;
        public Sprite? sprite;
    }

    private static readonly (ComboType type, string sprite)[] ComboBanners =
    [
        (ComboType.RAISE_WAVE, "guiHD_165"), (ComboType.HALF_MOON, "guiHD_16"), (ComboType.CLOUD_CUT, "guiHD_179"),
        (ComboType.WALKING_DEATH, "guiHD_181"), (ComboType.CRASH_GENERAL, "guiHD_178"), (ComboType.FLYING_DRAGON, "guiHD_164"),
    ];

    private Image? _headPlayer, _headTarget;
    private Slider? _HPPlayer, _HPTarget;
    public NumFont? expVal;
    public NumFont? moneyVal;
    private Image[] _comboProgress = [];
    private Image? _comboTypeName;
    private NumFont? _beatCountVal;
    private Image? _screenBlood;
    private readonly List<Sprite?> _bloodSprites;
    private Button? _btnX, _btnO, _btnRoll;
    private JoyStick? _joyStick;
    private Sprite? _orderAttackX, _orderAttackO;
    private readonly List<ComboTypeSprite> _comboTypeSprites;
    private SpriteAtlas? _spriteAtlas;
    private ArcView? _arcView;
    private Button? _btnSwitch;
    private Button? _btnSkill, _btnItem, _btnAbout, _btnFace, _btnQuit;
    private Image? _pausePanel;
    private RawImage? _playerDead, _targetDead;
    private RawImage? _todo;
    private RawImage? _bossComing;
    private Sequence? _seqBossComing;
    private Image? _drunken;
    private Image? _wayIndicator;

    // The one-shot animations that a new call replaces instead of piling onto.
    private Sequence? _seqWayIndicator, _seqBeatNum, _seqBeatWord, _seqExpBlink, _seqComboName, _seqBlood, _seqTodo, _seqEnd;
    private float _todoRestY;
    private bool _todoRestKnown;

    public ViewArena(UIType viewType) : base((int)viewType)
    {
        _bloodSprites = new List<Sprite?>();
        _comboTypeSprites = new List<ComboTypeSprite>();
    }

    public ViewArena() : this(UIType.VIEW_ARENA) { }

    // ---- what the display shows, for those that look at it without drawing ---------------------------

    public int BeatCountShown { get; private set; }
    public ComboType ComboShown { get; private set; }
    public List<OrderAttackType> ComboOrdersShown { get; } = new();
    public bool FullComboShown { get; private set; }
    public float HPPlayerShown { get; private set; }
    public float HPTargetShown { get; private set; }
    public Sprite? HeadPlayerShown { get; private set; }
    public Sprite? HeadTargetShown { get; private set; }
    public int ExpShown { get; private set; }
    public int MoneyShown { get; private set; }
    public bool TargetPanelShown => _headTarget.IsAlive() && _headTarget!.transform.parent is { } p && p.gameObject.activeSelf;
    public bool PausePanelShown => _pausePanel.IsAlive() && _pausePanel!.gameObject.activeSelf;
    /// <summary>Whether a success or failure display is running.</summary>
    public bool Ending => _seqEnd is { IsActive: true };

    public ArcView? Arc => _arcView;
    public Button? SwitchButton => _btnSwitch;
    public JoyStick? Stick => _joyStick;
    public IReadOnlyList<Image> ComboProgressImages => _comboProgress;
    public Image? ComboTypeNameImage => _comboTypeName;
    public RawImage? PlayerDead => _playerDead;
    public RawImage? TargetDead => _targetDead;

    // ---- binding ----------------------------------------------------------------------------------

    public override void Init()
    {
        base.Init();
        _headPlayer = Find("PanelPlayer/Head")?.GetComponent<Image>();
        _HPPlayer = Find("PanelPlayer/HP")?.GetComponent<Slider>();
        _headTarget = Find("PanelTarget/Head")?.GetComponent<Image>();
        _HPTarget = Find("PanelTarget/HP")?.GetComponent<Slider>();
        expVal = Find("Exp/ExpVal")?.GetComponent<NumFont>();
        moneyVal = Find("Money/MoneyVal")?.GetComponent<NumFont>();
        GameObject? progress = Find("ComboProgress/Progress");
        _comboProgress = progress.IsAlive() ? progress!.GetComponentsInChildren<Image>(false) : [];
        foreach (Image img in _comboProgress) img.gameObject.SetActive(false);
        _comboTypeName = Find("ComboProgress/ComboTypeName")?.GetComponent<Image>();
        _beatCountVal = Find("BeatCount/BeatCountVal")?.GetComponent<NumFont>();

        GameObject? blood = Find("ScreenBlood");
        _screenBlood = blood.IsAlive() ? blood!.GetComponentInChildren<Image>(true) : null;
        _btnX = Find("MobileInput/Buttons/BtnX")?.GetComponent<Button>();
        _btnO = Find("MobileInput/Buttons/BtnO")?.GetComponent<Button>();
        _btnRoll = Find("MobileInput/Buttons/BtnRoll")?.GetComponent<Button>();
        _joyStick = Find("MobileInput/StickPanel/StickSlider")?.GetComponent<JoyStick>();
        _btnX?.onClick.AddListener(() => MobileInput(true, false, false));
        _btnO?.onClick.AddListener(() => MobileInput(false, true, false));
        _btnRoll?.onClick.AddListener(() => MobileInput(false, false, true));

        _spriteAtlas = Resources.Load<SpriteAtlas>(CombatAtlasPath);
        _orderAttackX = AtlasSprite("guiHD_47");
        _orderAttackO = AtlasSprite("guiHD_48");
        foreach ((ComboType type, string sprite) in ComboBanners)
            _comboTypeSprites.Add(new ComboTypeSprite { combatType = type, sprite = AtlasSprite(sprite) });
        foreach (string s in new[] { "Splatter1", "Splatter3", "Splatter4" }) _bloodSprites.Add(AtlasSprite(s));

        _arcView = Find("ArcView")?.GetComponent<ArcView>();
        _btnSwitch = Find("ArcView/BtnSwitch")?.GetComponent<Button>();
        _btnSkill = Find("ArcView/Content/BtnSkill")?.GetComponent<Button>();
        _btnItem = Find("ArcView/Content/BtnItem")?.GetComponent<Button>();
        _btnAbout = Find("ArcView/Content/BtnAbout")?.GetComponent<Button>();
        _btnFace = Find("ArcView/Content/BtnFace")?.GetComponent<Button>();
        _btnQuit = Find("ArcView/Content/BtnQuit")?.GetComponent<Button>();
        // When the arc menu folds with this same switch, the pause follows each fold the menu takes: a press
        // that comes while the menu is still moving is ignored by both, so menu and clock never part.
        if (_arcView.IsAlive() && _btnSwitch.IsAlive() && ReferenceEquals(_arcView!.btnSwitch, _btnSwitch)) _arcView.onSwitch.AddListener(_ => PlayOrPause(false));
        else _btnSwitch?.onClick.AddListener(() => PlayOrPause(false));
        _btnSkill?.onClick.AddListener(() => { Play(_btnSkill); Send(MsgOpenSkill.pool.Get()); });
        _btnItem?.onClick.AddListener(() => { Play(_btnItem); Send(MsgOpenItem.pool.Get()); });
        _btnAbout?.onClick.AddListener(() => { Play(_btnAbout); Send(MsgOpenAbout.pool.Get()); });
        _btnFace?.onClick.AddListener(() => { Play(_btnFace); Send(MsgOpenFace.pool.Get()); });
        _btnQuit?.onClick.AddListener(() => { Play(_btnQuit); PlayOrPause(true); ReturnSelectStage(); });

        _pausePanel = Find("PausePanel")?.GetComponent<Image>();
        _playerDead = Find("PanelPlayer/HP/Dead")?.GetComponent<RawImage>();
        _targetDead = Find("PanelTarget/HP/Dead")?.GetComponent<RawImage>();
        _todo = Find("Todo")?.GetComponent<RawImage>();
        _bossComing = Find("BossComing")?.GetComponent<RawImage>();
        _seqBossComing = BuildBossComing();
        _drunken = Find("Drunken")?.GetComponent<Image>();
        _wayIndicator = Find("WayIndicator")?.GetComponent<Image>();
    }

    private Sprite? AtlasSprite(string name) => _spriteAtlas.IsAlive() ? _spriteAtlas!.GetSprite(name) : null;

    /// <summary>The banner slides in from half a screen to the left over 0.2 s, stays 0.5 s and slides half a screen on; built paused, replayed by <see cref="ShowBossComing"/>.</summary>
    private Sequence? BuildBossComing()
    {
        if (!_bossComing.IsAlive()) return null;
        Transform t = _bossComing!.transform;
        float x = t.position.X;
        float half = Screen.width * 0.5f;
        Sequence seq = Tweens.Sequence();
        seq.Append(t.TweenMoveX(x, 0.2f).From(x - half, setImmediately: false));
        seq.AppendInterval(0.5f);
        seq.Append(t.TweenMoveX(half, 0.2f).SetRelative());
        seq.SetAutoKill(false);
        seq.Pause();
        return seq;
    }

    // ---- opening and closing ------------------------------------------------------------------------

    public override void Open(bool asLastSibling)
    {
        base.Open(asLastSibling);
        SetRootActive(true);
        if (_arcView.IsAlive())
        {
            _arcView!.Reset();
            _arcView.FoldNow();
        }
        if (_HPPlayer.IsAlive()) _HPPlayer!.value = 1f;
        if (_HPTarget.IsAlive()) _HPTarget!.value = 1f;
        HPPlayerShown = HPTargetShown = 1f;
        HideTargetPanel();
        HideBeatCount();
        HideScreenBlood();
        HideComboProgress();
        HideComboTypeName();
        ResetJoyStick();
        HideDrunken();
        HideWayIndicator();
        if (_pausePanel.IsAlive()) _pausePanel!.gameObject.SetActive(false);
    }

    public override void Close()
    {
        base.Close();
        SetRootActive(false);
        ResetJoyStick();
        foreach (UIType panel in new[] { UIType.VIEW_SKILL, UIType.VIEW_ITEM, UIType.VIEW_FACE, UIType.VIEW_ABOUT })
        {
            // A panel not built (a scene run without them) has nothing to hide.
            GameObject? root = View.Get((int)panel)?.UIRoot;
            if (root.IsAlive()) root!.SetActive(false);
        }
    }

    /// <summary>Shows the display's root and recentres the stick. The model keeps updating a hidden display: <see cref="View.Visible"/> is not changed.</summary>
    public void Show()
    {
        SetRootActive(true);
        ResetJoyStick();
    }

    /// <summary>Hides the display's root and recentres the stick, so a held drag does not keep the player walking.</summary>
    public void Hide()
    {
        SetRootActive(false);
        ResetJoyStick();
    }

    public void ResetJoyStick()
    {
        if (_joyStick.IsAlive()) _joyStick!.Reset();
        else JoyStick.ResetValues();
    }

    // ---- what the model and the messages push -------------------------------------------------------

    /// <summary>The player's health fraction; the dead mark shows exactly when the bar stands at 0.</summary>
    public virtual void UpdateHPPlayer(float hp) => HPPlayerShown = SetHP(_HPPlayer, _playerDead, hp);

    public virtual void UpdateHPTarget(float hp) => HPTargetShown = SetHP(_HPTarget, _targetDead, hp);

    private static float SetHP(Slider? bar, RawImage? dead, float hp)
    {
        float v = float.IsNaN(hp) ? 0f : Math.Clamp(hp, 0f, 1f);
        if (bar.IsAlive())
        {
            bar!.value = v;
            v = bar.value;
        }
        if (dead.IsAlive()) dead!.gameObject.SetActive(v == 0f);
        return v;
    }

    public virtual void UpdateHeadPlayer(Sprite? head)
    {
        HeadPlayerShown = head;
        if (_headPlayer.IsAlive()) _headPlayer!.sprite = head;
    }

    public virtual void UpdateHeadTarget(Sprite? head)
    {
        HeadTargetShown = head;
        if (_headTarget.IsAlive()) _headTarget!.sprite = head;
    }

    /// <summary>The experience number (a negative value shows 0).</summary>
    public virtual void SetExpVal(int exp)
    {
        ExpShown = exp;
        if (expVal.IsAlive()) expVal!.Value = (ulong)Math.Max(0, exp);
    }

    public virtual void SetMoneyVal(int money)
    {
        MoneyShown = money;
        if (moneyVal.IsAlive()) moneyVal!.Value = (ulong)Math.Max(0, money);
    }

    public virtual void ShowTargetPanel() => SetTargetPanel(true);

    public virtual void HideTargetPanel() => SetTargetPanel(false);

    private void SetTargetPanel(bool shown)
    {
        if (_headTarget.IsAlive() && _headTarget!.transform.parent is { } panel) panel.gameObject.SetActive(shown);
    }

    public virtual void OnPause()
    {
        if (_pausePanel.IsAlive()) _pausePanel!.gameObject.SetActive(true);
    }

    public virtual void OnResume()
    {
        if (_pausePanel.IsAlive()) _pausePanel!.gameObject.SetActive(false);
    }

    // ---- the combo ----------------------------------------------------------------------------------

    /// <summary>Shows the orders of the combo in progress; an empty list hides them. The list is copied.</summary>
    public void ShowComboProgress(ComboType comboType, List<OrderAttackType>? orderAttackTypeList, bool fullCombo)
    {
        ComboShown = comboType;
        FullComboShown = fullCombo;
        ComboOrdersShown.Clear();
        if (orderAttackTypeList is not null) ComboOrdersShown.AddRange(orderAttackTypeList);
        if (orderAttackTypeList is null || orderAttackTypeList.Count == 0)
        {
            HideComboProgress();
            return;
        }
        int n = orderAttackTypeList.Count;
        if (_comboProgress.Length < n + 2) return;
        _comboProgress[0].gameObject.SetActive(true);
        _comboProgress[^1].gameObject.SetActive(true);
        for (int i = 0; i < n; i++)
        {
            Image img = _comboProgress[i + 1];
            switch (orderAttackTypeList[i])
            {
                case OrderAttackType.X: img.sprite = _orderAttackX; img.gameObject.SetActive(true); break;
                case OrderAttackType.O: img.sprite = _orderAttackO; img.gameObject.SetActive(true); break;
            }
        }
        if (comboType != ComboType.NONE && fullCombo) ShowComboTypeName(comboType);
    }

    public void HideComboProgress()
    {
        foreach (Image img in _comboProgress)
            if (img.IsAlive()) img.gameObject.SetActive(false);
    }

    public Sprite? GetComboTypeSprite(ComboType comboType)
    {
        foreach (ComboTypeSprite s in _comboTypeSprites)
            if (s.combatType == comboType) return s.sprite;
        return null;
    }

    /// <summary>The banner pops twice and fades over a second; a new banner starts afresh from a running one.</summary>
    public void ShowComboTypeName(ComboType comboType)
    {
        if (!_comboTypeName.IsAlive()) return;
        Image img = _comboTypeName!;
        img.sprite = GetComboTypeSprite(comboType);
        img.gameObject.SetActive(true);
        _seqComboName?.Kill();
        img.transform.localScale = Vector3.One;
        Sequence seq = Tweens.Sequence();
        seq.Append(img.TweenFade(1f, 0f));
        for (int i = 0; i < 2; i++)
        {
            seq.Append(img.transform.TweenScale(2f, 0.15f));
            seq.Append(img.transform.TweenScale(1f, 0.15f));
        }
        seq.Append(img.TweenFade(0f, 1f));
        _seqComboName = seq;
    }

    public void HideComboTypeName()
    {
        _seqComboName?.Kill();
        if (_comboTypeName.IsAlive()) _comboTypeName!.gameObject.SetActive(false);
    }

    /// <summary>Shows the hit counter with the count and its pulse; a new hit restarts the pulse from rest.</summary>
    public void ShowBeatCount(int beatCount)
    {
        BeatCountShown = beatCount;
        if (!_beatCountVal.IsAlive()) return;
        _beatCountVal!.Value = (ulong)Math.Max(0, beatCount);
        Transform? counter = _beatCountVal.transform.parent;
        if (counter is not null) counter.gameObject.SetActive(true);
        Transform num = _beatCountVal.transform;
        _seqBeatNum?.Kill();
        num.localScale = _beatRestScale ??= num.localScale;
        Sequence pulse = Tweens.Sequence();
        pulse.Append(num.TweenScale(_beatRestScale.Value * 1.5f, 0.15f));
        pulse.Append(num.TweenScale(_beatRestScale.Value, 0.15f));
        pulse.SetLoops(3, LoopType.Restart);
        _seqBeatNum = pulse;
        Transform? word = counter?.Find("BeatWord");
        if (word is not null)
        {
            _seqBeatWord?.Kill();
            word.localScale = Vector3.One;
            Sequence w = Tweens.Sequence();
            w.Append(word.TweenScale(2f, 0.2f));
            w.Append(word.TweenScale(1f, 0.2f));
            _seqBeatWord = w;
        }
    }

    private Vector3? _beatRestScale, _expRestScale;

    public void HideBeatCount()
    {
        if (_beatCountVal.IsAlive() && _beatCountVal!.transform.parent is { } counter) counter.gameObject.SetActive(false);
    }

    /// <summary>Pulses the experience number twice, on unscaled time; a pulse during a pulse starts again from rest.</summary>
    public void ExpBlink()
    {
        if (!expVal.IsAlive()) return;
        Transform t = expVal!.transform;
        _seqExpBlink?.Kill();
        Vector3 rest = _expRestScale ??= t.localScale;
        t.localScale = rest;
        Sequence seq = Tweens.Sequence();
        seq.Append(t.TweenScale(rest * 1.5f, 0.1f));
        seq.Append(t.TweenScale(rest, 0.1f));
        seq.Append(t.TweenScale(rest * 1.5f, 0.1f));
        seq.Append(t.TweenScale(rest, 0.1f));
        seq.SetUpdate(true);
        _seqExpBlink = seq;
    }

    // ---- one-shot displays --------------------------------------------------------------------------

    /// <summary>A random splatter that fades after 2 s over 3 s; a new splatter replaces a fading one (whose end would hide it).</summary>
    public void ShowScreenBlood()
    {
        if (!_screenBlood.IsAlive()) return;
        Image img = _screenBlood!;
        _seqBlood?.Kill();
        img.gameObject.SetActive(true);
        Sequence seq = Tweens.Sequence();
        seq.Append(img.TweenFade(1f, 0f));
        if (_bloodSprites.Count > 0) img.sprite = _bloodSprites[Engine.Random.Range(0, _bloodSprites.Count)];
        Transform t = img.transform;
        t.localPosition = new Vector3(Engine.Random.Range(-60, 60), Engine.Random.Range(-60, 60), 0f);
        t.localRotation = Quaternion.Euler(0f, 0f, Engine.Random.Range(0, 180));
        t.localScale = new Vector3(5f, 5f, 1f);
        seq.Append(img.TweenFade(0f, 3f).SetDelay(2f));
        seq.OnComplete(HideScreenBlood);
        _seqBlood = seq;
    }

    public void HideScreenBlood()
    {
        if (_screenBlood.IsAlive()) _screenBlood!.gameObject.SetActive(false);
    }

    /// <summary>The notice slides down into place over 0.5 s, stays 1 s and goes; on unscaled time.</summary>
    public virtual void ShowTodo()
    {
        if (!_todo.IsAlive()) return;
        Transform t = _todo!.transform;
        if (!_todoRestKnown) { _todoRestY = t.localPosition.Y; _todoRestKnown = true; }
        _seqTodo?.Kill();
        t.localPosition = new Vector3(t.localPosition.X, _todoRestY, t.localPosition.Z);
        _todo.gameObject.SetActive(true);
        Sequence seq = Tweens.Sequence();
        seq.Append(t.TweenLocalMoveY(_todoRestY, 0.5f).From(_todoRestY + Screen.height * 0.5f));
        seq.AppendInterval(1f);
        seq.AppendCallback(() => { if (_todo.IsAlive()) _todo!.gameObject.SetActive(false); });
        seq.SetUpdate(true);
        _seqTodo = seq;
    }

    public void ShowBossComing()
    {
        if (_bossComing.IsAlive()) _bossComing!.gameObject.SetActive(true);
        _seqBossComing?.Restart();
    }

    /// <summary>The icon stays until <see cref="HideDrunken"/>; the duration is not used.</summary>
    public void ShowDrunken(float time)
    {
        if (_drunken.IsAlive()) _drunken!.gameObject.SetActive(true);
    }

    public void HideDrunken()
    {
        if (_drunken.IsAlive()) _drunken!.gameObject.SetActive(false);
    }

    /// <summary>The way indicator fills over 0.5 s and waits 0.3 s, over and over. One loop runs at a time: a new
    /// call replaces the running loop, and hiding stops it.</summary>
    public void ShowWayIndicator()
    {
        if (!_wayIndicator.IsAlive()) return;
        _seqWayIndicator?.Kill();
        _wayIndicator!.gameObject.SetActive(true);
        _wayIndicator.fillAmount = 0f;
        Sequence seq = Tweens.Sequence();
        seq.Append(_wayIndicator.TweenFill(1f, 0.5f));
        seq.AppendInterval(0.3f);
        seq.SetLoops(-1, LoopType.Restart);
        _seqWayIndicator = seq;
    }

    public void HideWayIndicator()
    {
        _seqWayIndicator?.Kill();
        _seqWayIndicator = null;
        if (_wayIndicator.IsAlive()) _wayIndicator!.gameObject.SetActive(false);
    }

    /// <summary>Whether the way indicator's fill loop is running.</summary>
    public bool WayIndicatorLooping => _seqWayIndicator is { IsActive: true };

    // ---- buttons ------------------------------------------------------------------------------------

    private static void Play(Component? c)
    {
        if (c.IsAlive()) c!.gameObject.GetComponent<AudioSource>()?.Play();
    }

    private static void Send(Ombrel.Message.Message msg)
    {
        UIFacadeComponent? facade = Singleton<UIFacadeComponent>.Instance;
        if (facade is null)
        {
            Debug.LogWarning($"ViewArena: no UI root in the scene; the message {msg.msgID} is dropped.");
            msg.Release();
            return;
        }
        facade.SendMsg(msg);
    }

    private static void MobileInput(bool x, bool o, bool roll)
    {
        MsgMobileInputAction msg = MsgMobileInputAction.pool.Get();
        msg.inputX = x;
        msg.inputO = o;
        msg.inputRoll = roll;
        Send(msg);
    }

    public void PlayOrPause(bool forcePlay)
    {
        Play(_btnSwitch);
        MsgPlayOrPause msg = MsgPlayOrPause.pool.Get();
        msg.forcePlay = forcePlay;
        Send(msg);
    }

    /// <summary>Sends the message that leaves for stage selection, with this display as the one to leave.</summary>
    public void ReturnSelectStage()
    {
        MsgEnterSelectStage msg = MsgEnterSelectStage.pool.Get();
        msg.leaveView = this;
        Send(msg);
    }

    // ---- end of a stage ------------------------------------------------------------------------------

    /// <summary>Hides the display; 2 s later the victory seal zooms in from 7 times its size over 0.5 s; 5 s after that
    /// it goes, the arc menu stands unfolded and the game returns to stage selection. While an end display runs, a
    /// second one is not started (it would leave for stage selection twice).</summary>
    public void ShowSuccess() => ShowEndImage("win", grey: false);

    /// <summary>As <see cref="ShowSuccess"/> with the seal "fail", the picture turned grey (a <see cref="BlackAndWhite"/>
    /// on the main camera) until the seal goes.</summary>
    public void ShowFail() => ShowEndImage("fail", grey: true);

    private void ShowEndImage(string spriteName, bool grey)
    {
        if (Ending) return;
        Hide();
        BlackAndWhite? greyScreen = null;
        if (grey)
        {
            Camera? cam = Camera.main;
            if (cam is null) Debug.LogWarning("ViewArena: no main camera; the failure display cannot turn the picture grey.");
            else
            {
                greyScreen = cam.gameObject.AddComponent<BlackAndWhite>();
                greyScreen.shader = Resources.Load<Shader>(GreyShaderPath);
            }
        }
        var go = new GameObject(spriteName, typeof(RectTransform), typeof(Image));
        var rect = (RectTransform)go.transform;
        Image image = go.GetComponent<Image>()!;
        image.raycastTarget = false;
        Sprite? sprite = AtlasSprite(spriteName);
        image.sprite = sprite;
        Transform? canvas = UIRoot.IsAlive() ? UIRoot!.transform.parent : null;
        if (canvas is not null) rect.SetParent(canvas, true);
        rect.localPosition = Vector3.Zero;
        if (sprite is not null) rect.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
        rect.localScale = Vector3.One;
        go.SetActive(false);

        Sequence seq = Tweens.Sequence();
        seq.Append(rect.TweenScale(Vector3.One, EndImageZoom).From(Vector3.One * 7f)
            .SetDelay(EndImageDelay).SetEase(Ease.InFlash)
            .OnStart(() => { if (go.IsAlive()) go.SetActive(true); }));
        seq.AppendInterval(EndImageHold);
        seq.OnComplete(() =>
        {
            if (greyScreen.IsAlive()) EngineObject.DestroyImmediate(greyScreen);
            if (go.IsAlive()) EngineObject.DestroyImmediate(go);
            _seqEnd = null;
            if (_arcView.IsAlive()) _arcView!.PopNow();
            ReturnSelectStage();
        });
        _seqEnd = seq;
    }
}
