using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;
using Ombrel.Pattern;
using Ombrel.UI;

/// <summary>
/// The in-fight display (UI id 6). Here: showing and hiding the whole display, the boss banner, the drunken
/// icon, the way indicator, the hit counter, the experience pulse, and the success and failure displays that end
/// a stage. Each part is a child of the template found by its path when the view is bound; a missing one is
/// reported and its operations do nothing.
/// </summary>
public class ViewArena : View
{
    public const string CombatAtlasPath = "Atlas/CombatAtlas";

    /// <summary>Seconds before the success or failure image zooms in, the zoom's length, and how long the image stays after it.</summary>
    public const float EndImageDelay = 2f, EndImageZoom = 0.5f, EndImageHold = 5f;

    private GameObject? _bossComing;
    private Sequence? _seqBossComing;
    private GameObject? _drunken;
    private Image? _wayIndicator;
    private GameObject? _beatCount;
    private Text? _beatCountVal;
    private Transform? _beatWord;
    private Transform? _expVal;
    private SpriteAtlas? _spriteAtlas;

    public ViewArena(UIType viewType) : base((int)viewType) { }

    public ViewArena() : this(UIType.VIEW_ARENA) { }

    /// <summary>The number the hit counter shows.</summary>
    public int BeatCountShown { get; private set; }

    public override void Init()
    {
        base.Init();
        _beatCount = Find("BeatCount");
        _beatCountVal = Find("BeatCount/BeatCountVal")?.GetComponent<Text>();
        _beatWord = Find("BeatCount/BeatWord")?.transform;
        _expVal = Find("Exp/ExpVal")?.transform;
        _spriteAtlas = Resources.Load<SpriteAtlas>(CombatAtlasPath);
        _bossComing = Find("BossComing");
        _seqBossComing = BuildBossComing();
        _drunken = Find("Drunken");
        _wayIndicator = Find("WayIndicator")?.GetComponent<Image>();
    }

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

    private void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go!.SetActive(active);
    }

    /// <summary>Activates the display's root. The model keeps updating a hidden display: <see cref="View.Visible"/> is not changed.</summary>
    public void Show() => SetActive(UIRoot, true);

    public void Hide() => SetActive(UIRoot, false);

    public void ShowBossComing()
    {
        SetActive(_bossComing, true);
        _seqBossComing?.Restart();
    }

    /// <summary>The icon stays until <see cref="HideDrunken"/>; the duration is not used.</summary>
    public void ShowDrunken(float time) => SetActive(_drunken, true);

    public void HideDrunken() => SetActive(_drunken, false);

    /// <summary>Shows the way indicator filling to 1 over 0.5 s and pausing 0.3 s, looping without end.</summary>
    public void ShowWayIndicator()
    {
        if (!_wayIndicator.IsAlive()) return;
        _wayIndicator!.gameObject.SetActive(true);
        _wayIndicator.fillAmount = 0f;
        Sequence seq = Tweens.Sequence();
        seq.Append(_wayIndicator.TweenFill(1f, 0.5f));
        seq.AppendInterval(0.3f);
        seq.SetLoops(-1, LoopType.Restart);
    }

    /// <summary>Deactivates the image only.</summary>
    public void HideWayIndicator()
    {
        if (_wayIndicator.IsAlive()) _wayIndicator!.gameObject.SetActive(false);
    }

    /// <summary>Shows the hit counter with the count and its pulse.</summary>
    public void ShowBeatCount(int beatCount)
    {
        BeatCountShown = beatCount;
        if (_beatCountVal.IsAlive()) _beatCountVal!.text = beatCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        SetActive(_beatCount, true);
        if (_beatCountVal.IsAlive())
        {
            Transform num = _beatCountVal!.transform;
            Sequence pulse = Tweens.Sequence();
            pulse.Append(num.TweenScale(1.5f, 0.15f));
            pulse.Append(num.TweenScale(1f, 0.15f));
            pulse.SetLoops(3, LoopType.Restart);
        }
        if (_beatWord.IsAlive())
        {
            Sequence word = Tweens.Sequence();
            word.Append(_beatWord!.TweenScale(2f, 0.2f));
            word.Append(_beatWord!.TweenScale(1f, 0.2f));
        }
    }

    public void HideBeatCount() => SetActive(_beatCount, false);

    /// <summary>The combo whose progress the display shows (NONE for none) and its buttons, oldest first.</summary>
    public ComboType ComboShown { get; private set; }

    public List<OrderAttackType> ComboOrdersShown { get; } = new();

    public bool FullComboShown { get; private set; }

    /// <summary>Shows the buttons of the combo in progress; an empty list hides them. The list is copied.</summary>
    public void ShowComboProgress(ComboType comboType, List<OrderAttackType>? orderAttackTypeList, bool fullCombo)
    {
        ComboShown = comboType;
        FullComboShown = fullCombo;
        ComboOrdersShown.Clear();
        if (orderAttackTypeList is not null) ComboOrdersShown.AddRange(orderAttackTypeList);
    }

    /// <summary>Pulses the experience number twice, on unscaled time.</summary>
    public void ExpBlink()
    {
        if (!_expVal.IsAlive()) return;
        Sequence seq = Tweens.Sequence();
        seq.Append(_expVal!.TweenScale(1.5f, 0.1f));
        seq.Append(_expVal!.TweenScale(1f, 0.1f));
        seq.Append(_expVal!.TweenScale(1.5f, 0.1f));
        seq.Append(_expVal!.TweenScale(1f, 0.1f));
        seq.SetUpdate(true);
    }

    // ---- what the in-fight model and the UI messages push -------------------------------------------

    /// <summary>The last values pushed into the display.</summary>
    public float HPPlayerShown { get; private set; }
    public float HPTargetShown { get; private set; }
    public Sprite? HeadPlayerShown { get; private set; }
    public Sprite? HeadTargetShown { get; private set; }
    public int ExpShown { get; private set; }
    public int MoneyShown { get; private set; }
    public bool TargetPanelShown { get; private set; }
    public bool PausePanelShown { get; private set; }

    /// <summary>The player's health fraction (kept within 0 to 1).</summary>
    public virtual void UpdateHPPlayer(float hp) => HPPlayerShown = Math.Clamp(hp, 0f, 1f);

    /// <summary>The target's health fraction (kept within 0 to 1).</summary>
    public virtual void UpdateHPTarget(float hp) => HPTargetShown = Math.Clamp(hp, 0f, 1f);

    public virtual void UpdateHeadPlayer(Sprite? head) => HeadPlayerShown = head;

    public virtual void UpdateHeadTarget(Sprite? head) => HeadTargetShown = head;

    /// <summary>The experience number.</summary>
    public virtual void SetExpVal(int exp) => ExpShown = exp;

    /// <summary>The money number.</summary>
    public virtual void SetMoneyVal(int money) => MoneyShown = money;

    public virtual void ShowTargetPanel() => TargetPanelShown = true;

    public virtual void HideTargetPanel() => TargetPanelShown = false;

    /// <summary>Shows the pause panel (the game clock has been stopped).</summary>
    public virtual void OnPause() => PausePanelShown = true;

    /// <summary>Hides the pause panel (the game clock has been restored).</summary>
    public virtual void OnResume() => PausePanelShown = false;

    /// <summary>Slides the "Todo" notice in for a moment.</summary>
    public virtual void ShowTodo() { }

    // ---- end of a stage ----------------------------------------------------------------------------

    /// <summary>Hides the display; 2 s later the victory image zooms in from 7 times its size over 0.5 s; 5 s after that
    /// it is removed and the game returns to stage selection.</summary>
    public void ShowSuccess() => ShowEndImage("win");

    /// <summary>As <see cref="ShowSuccess"/> with the image "fail", and the picture turned grey (a
    /// <see cref="BlackAndWhite"/> on the main camera) for as long as the image is shown.</summary>
    public void ShowFail() => ShowEndImage("fail", grey: true);

    /// <summary>Where the grey-scale shader of the failure display is loaded from.</summary>
    public const string GreyShaderPath = "Shaders/BlackAndWhite";

    private void ShowEndImage(string spriteName, bool grey = false)
    {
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
        Sprite? sprite = _spriteAtlas.IsAlive() ? _spriteAtlas!.GetSprite(spriteName) : null;
        if (sprite is null) Debug.LogWarning($"ViewArena: no sprite \"{spriteName}\" in \"{CombatAtlasPath}\"; the end image is blank.");
        image.sprite = sprite;
        Transform? canvas = UIRoot.IsAlive() ? UIRoot!.transform.parent : null;
        if (canvas is not null) rect.SetParent(canvas, true);
        rect.localPosition = Vector3.Zero;
        if (sprite is not null) rect.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height);
        rect.localScale = Vector3.one;
        go.SetActive(false);

        Sequence seq = Tweens.Sequence();
        seq.Append(rect.TweenScale(Vector3.one, EndImageZoom).From(Vector3.one * 7f)
            .SetDelay(EndImageDelay).SetEase(Ease.InFlash)
            .OnStart(() => { if (go.IsAlive()) go.SetActive(true); }));
        seq.AppendInterval(EndImageHold);
        seq.OnComplete(() =>
        {
            if (go.IsAlive()) EngineObject.DestroyImmediate(go);
            if (greyScreen.IsAlive()) EngineObject.DestroyImmediate(greyScreen);
            ReturnSelectStage();
        });
    }

    /// <summary>Sends the message that leaves for stage selection, with this display as the one to leave.</summary>
    public void ReturnSelectStage()
    {
        UIFacadeComponent? facade = Singleton<UIFacadeComponent>.Instance;
        if (facade is null)
        {
            Debug.LogError("ViewArena: no UI facade in the scene; the stage cannot return to stage selection.");
            return;
        }
        MsgEnterSelectStage msg = MsgEnterSelectStage.pool.Get();
        msg.leaveView = this;
        facade.SendMsg(msg);
    }
}
