using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Ombrel.UI;

/// <summary>
/// Walks through the game's screens as a player with a mouse would, for scripted runs (the program's tour, CI,
/// tests): it waits on the splash, presses the main menu's Enter, skips the story book, enters the open page's stage,
/// waits through the loading screen, then drags the on-screen stick for a moment and hands the keyboard to the
/// autopilot, which fights the stage. Each press is a real pointer press on the button's place on the screen, through
/// a scripted pointer. With <see cref="shotPrefix"/> set it writes a picture of each screen ("-splash", "-menu",
/// "-story", "-select", "-loading", "-fight", then "-victory" or "-defeat" when the stage's end seal shows, and "-back"
/// once stage selection is open again), and with <see cref="quitWhenBack"/> it ends the program after the last one.
/// </summary>
[UpdateOrder(GameUpdateOrder.Stage + 60)]
public class ScreenTour : Behaviour
{
    public enum Step { Splash, Menu, Story, Select, Loading, Fight, Fighting, Panels, Ending, Back, Done }

    public string? shotPrefix;
    public bool quitWhenBack;
    /// <summary>After the fight's picture, open each panel from the arc menu (the bag wearing a hat, the skills, the
    /// profiles, the about page) and take a picture of each.</summary>
    public bool visitPanels = true;
    /// <summary>Seconds of the fight before its picture.</summary>
    public float fightShotAfter = 9f;
    /// <summary>Seconds the stick is dragged at the start of the fight.</summary>
    public float stickSeconds = 1.5f;

    private readonly ScriptedInput _input = new();
    private readonly Queue<(Vector2 at, bool held)> _pointer = new();
    private Step _step = Step.Splash;
    private float _stepTime;
    private PlayerAutoPilot? _pilot;
    private readonly List<string> _shots = new();

    public Step Current => _step;
    public ScriptedInput Input => _input;
    public IReadOnlyList<string> Shots => _shots;
    /// <summary>Frames in which the stick was off centre while the tour dragged it.</summary>
    public int StickFrames { get; private set; }

    /// <summary>How far the player walked while the tour held the stick (before any key was pressed).</summary>
    public float StickWalk { get; private set; }

    private Vector3 _stickStart;
    private bool _stickMeasured;

    public override void OnEnable() => Engine.Input.Input.Source = _pilot.IsAlive() ? _pilot!.Keys : _input;

    public override void OnDisable()
    {
        if (Engine.Input.Input.Source == _input) Engine.Input.Input.Source = null;
    }

    public override void Update()
    {
        _stepTime += Time.unscaledDeltaTime;
        if (_step == Step.Fighting && (JoyStick.GetAxisH() != 0f || JoyStick.GetAxisV() != 0f)) StickFrames++;
        if (_step == Step.Fighting && _pointer.Count == 0 && !_stickMeasured)
        {
            _stickMeasured = true;
            if (PlayerObject() is { } p) StickWalk = Vector3.Distance(_stickStart, p.transform.position);
        }
        if (_pointer.Count > 0)
        {
            (Vector2 at, bool held) = _pointer.Dequeue();
            _input.PointerPosition = at;
            _input.SetMouseButton(0, held);
            return;
        }
        // A story dialog on the stage is read line by line (by the autopilot once it plays); the tour waits meanwhile.
        bool onStage = _step is Step.Fight or Step.Fighting or Step.Panels || _step == Step.Loading && _shots.Contains("loading");
        if (onStage && ReadDialog(click: !_pilot.IsAlive()))
        {
            if (_step == Step.Fight) _stepTime = 0f;
            return;
        }
        switch (_step)
        {
            case Step.Splash:
                if (Open(UIType.VIEW_SPLASH) && _stepTime > 1.5f) Shot("splash");
                if (Open(UIType.VIEW_MAIN_MENU)) Next(Step.Menu);
                break;
            case Step.Menu:
                if (_stepTime < 2.6f || View.Get((int)UIType.VIEW_MAIN_MENU) is not ViewMainMenu menu) break;
                Shot("menu");
                if (!menu.Entering) Click(menu.EnterButton);
                if (Open(UIType.VIEW_OPEN_STORY)) Next(Step.Story);
                break;
            case Step.Story:
                if (_stepTime < 8f || View.Get((int)UIType.VIEW_OPEN_STORY) is not ViewOpenStory story) break;
                Shot("story");
                if (Open(UIType.VIEW_OPEN_STORY)) Click(story.SkipButton);
                if (Open(UIType.VIEW_SELECT_STAGE)) Next(Step.Select);
                break;
            case Step.Select:
                if (_stepTime < 2.6f || View.Get((int)UIType.VIEW_SELECT_STAGE) is not ViewSelectStage select) break;
                Shot("select");
                if (Open(UIType.VIEW_SELECT_STAGE)) Click(select.EnterButton);
                if (Open(UIType.VIEW_LOADING)) Next(Step.Loading);
                break;
            case Step.Loading:
                if (_stepTime > 3f) Shot("loading");
                if (Open(UIType.VIEW_ARENA)) Next(Step.Fight);
                break;
            case Step.Fight:
                if (_stepTime < 0.5f) break;
                Next(Step.Fighting);
                DragStick();
                break;
            case Step.Fighting:
                if (!_pilot.IsAlive() && _stepTime > stickSeconds + 0.3f)
                {
                    _pilot = gameObject.AddComponent<PlayerAutoPilot>();
                    _pilot.Keys = _input;
                }
                if (_stepTime < fightShotAfter) break;
                Shot("fight");
                Next(visitPanels ? Step.Panels : Step.Ending);
                if (visitPanels) PlanPanels();
                break;
            case Step.Panels:
                if (RunScript()) Next(Step.Ending);
                break;
            case Step.Ending:
                if (EndSeal() is not { } seal) { _sealSince = 0f; break; }
                if (_sealSince == 0f) _sealSince = _stepTime;
                if (_stepTime - _sealSince < 1.2f) break;
                Shot(seal == "win" ? "victory" : "defeat");
                Next(Step.Back);
                break;
            case Step.Back:
                if (!Open(UIType.VIEW_SELECT_STAGE)) { _stepTime = 0f; break; }
                if (_stepTime < 2.6f) break;
                Shot("back");
                Next(Step.Done);
                if (quitWhenBack) Application.Quit();
                break;
        }
    }

    private static GameObject? PlayerObject() => GameObject.FindGameObjectWithTag("Player");

    private float _sealSince;

    /// <summary>"win" or "fail" while the stage's end seal is up, else null.</summary>
    private static string? EndSeal()
    {
        foreach (Image img in EngineObject.FindObjectsOfType<Image>())
            if (img.gameObject.name is "win" or "fail" && img.gameObject.activeInHierarchy) return img.gameObject.name;
        return null;
    }

    /// <summary>The stick's direction towards the nearest living enemy (x to the right, y into the screen), or
    /// straight ahead when there is none.</summary>
    private static Vector2 TowardsNearestEnemy(GameObject? player)
    {
        if (player is null) return Vector2.UnitY;
        Vector3 at = player.transform.position;
        Vector3? best = null;
        float bestDist = float.MaxValue;
        foreach (Agent1 a in EngineObject.FindObjectsOfType<Agent1>())
        {
            if (!a.IsAlive() || a.IsPlayer || !a.BlackBoard.IsAlive) continue;
            float d = Vector3.Distance(a.transform.position, at);
            if (d < bestDist) { bestDist = d; best = a.transform.position; }
        }
        if (best is not { } e) return Vector2.UnitY;
        var flat = new Vector2(e.X - at.X, e.Z - at.Z);
        return flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : Vector2.UnitY;
    }

    // ---- the story dialog and the panels ------------------------------------------------------------

    /// <summary>While a story dialog is open: a picture of its first typed line and, with <paramref name="click"/>, a
    /// click on its Next marker for each typed line. True while it is open.</summary>
    private bool ReadDialog(bool click)
    {
        if (View.Get((int)UIType.VIEW_DRAMA_DIALOG) is not ViewDramaDialog { Visible: true } dialog) return false;
        if (dialog.NextShown && dialog.NextMarker is { } next)
        {
            Shot("dialog");
            if (click) Click(next);
        }
        return true;
    }

    private readonly Queue<Func<bool>> _script = new();
    private float _actionSince = -1f;

    /// <summary>Runs the current action of the panel visits; true once all are done.</summary>
    private bool RunScript()
    {
        while (_script.Count > 0)
        {
            if (_actionSince < 0f) _actionSince = _stepTime;
            if (!_script.Peek()()) return false;
            _script.Dequeue();
            _actionSince = -1f;
            if (_pointer.Count > 0) return false;
        }
        return true;
    }

    private float ActionTime => _stepTime - _actionSince;

    private void Then(Func<bool> action) => _script.Enqueue(action);

    private void Wait(float seconds) => Then(() => ActionTime >= seconds);

    private void PlanPanels()
    {
        _script.Clear();
        // A straw hat in the bag, to be put on in the bag panel.
        Then(() =>
        {
            MsgAddBagItem msg = MsgAddBagItem.pool.Get();
            msg.itemType = ItemType.CAP;
            if (UIFacadeComponent.Instance is { } ui) ui.SendMsg(msg);
            else msg.Release();
            return true;
        });
        Visit("BtnItem", UIType.VIEW_ITEM, "bag", "BtnClose", WearHat);
        Visit("BtnSkill", UIType.VIEW_SKILL, "skills", "BtnClose", null);
        Visit("BtnFace", UIType.VIEW_FACE, "profiles", "Faces/BtnClose", null);
        Visit("BtnAbout", UIType.VIEW_ABOUT, "about", "BtnClose", null);
        // The open arc menu holds the fight paused: fold it again and play on.
        Then(() =>
        {
            ArcView? arc = Arena?.Arc;
            if (arc is null || arc.IsFolded) return true;
            if (!arc.IsMoving) Click(arc.btnSwitch);
            return false;
        });
    }

    private static ViewArena? Arena => View.Get((int)UIType.VIEW_ARENA) as ViewArena;

    /// <summary>Unfolds the arc menu, presses one of its buttons, waits for the panel, prepares it, takes its picture and
    /// closes it with its own close button.</summary>
    private void Visit(string arcButton, UIType panel, string shot, string closePath, Action? prepare)
    {
        Then(() =>
        {
            ArcView? arc = Arena?.Arc;
            if (arc is null) return true;
            if (arc.IsMoving) return false;
            if (!arc.IsFolded) return true;
            Click(arc.btnSwitch);
            return false;
        });
        Wait(0.3f);
        Then(() =>
        {
            Transform? btn = Arena?.UIRoot?.transform.Find("ArcView/Content/" + arcButton);
            Click(btn?.gameObject.GetComponent<Button>());
            return true;
        });
        Then(() => Open(panel) && ActionTime > 1.2f || ActionTime > 6f);
        if (prepare is not null) prepare();
        Then(() => { Shot(shot); return true; });
        Then(() =>
        {
            Transform? close = View.Get((int)panel)?.UIRoot?.transform.Find(closePath);
            Click(close?.gameObject.GetComponent<Button>());
            return true;
        });
        Then(() => View.Get((int)panel) is not { Visible: true } && ActionTime > 1f || ActionTime > 6f);
    }

    /// <summary>In the bag: selects the hat's cell and presses Equip, so the panel's figure wears it.</summary>
    private void WearHat()
    {
        Then(() =>
        {
            if (View.Get((int)UIType.VIEW_ITEM) is not ViewItem bag || bag.BagGrid is not { } grid) return true;
            for (int i = 0; i < grid.CellCount; i++)
                if (grid.GetCell(i) is { } cell && cell.name.EndsWith("-" + (int)ItemType.CAP, StringComparison.Ordinal))
                {
                    Click(cell.GetComponent<Image>());
                    break;
                }
            return true;
        });
        Wait(0.4f);
        Then(() =>
        {
            Click(View.Get((int)UIType.VIEW_ITEM)?.UIRoot?.transform.Find("BtnUseOrLoad")?.gameObject.GetComponent<Button>());
            return true;
        });
        Wait(1f);
    }

    private void Next(Step step)
    {
        _step = step;
        _stepTime = 0f;
    }

    private static bool Open(UIType id) => View.Get((int)id) is { Visible: true, UIRoot: { } root } && root.activeInHierarchy;

    /// <summary>Writes the picture of a screen once; true when written now.</summary>
    private bool Shot(string name)
    {
        if (_shots.Contains(name)) return false;
        _shots.Add(name);
        if (string.IsNullOrEmpty(shotPrefix)) return true;
        ScreenCapture.CaptureScreenshot($"{shotPrefix}-{name}.png");
        return true;
    }

    /// <summary>The middle of a UI object on the screen, in pixels from the bottom-left.</summary>
    public static Vector2 ScreenPoint(Component? c)
    {
        if (!c.IsAlive() || c!.transform is not RectTransform rt) return Vector2.Zero;
        Vector3 w = rt.TransformPoint(new Vector3(rt.rect.center.X, rt.rect.center.Y, 0f));
        return new Vector2(w.X, w.Y);
    }

    private void Click(Component? target)
    {
        if (!target.IsAlive() || _pointer.Count > 0) return;
        Vector2 at = ScreenPoint(target);
        _pointer.Enqueue((at, false));
        _pointer.Enqueue((at, true));
        _pointer.Enqueue((at, false));
        _pointer.Enqueue((at, false));
    }

    /// <summary>Presses the stick's pad and drags it towards the nearest enemy (or up the screen), holding it a while.</summary>
    private void DragStick()
    {
        ViewArena? arena = View.Get((int)UIType.VIEW_ARENA) as ViewArena;
        JoyStick? stick = arena?.Stick;
        if (!stick.IsAlive() || stick!.panel is null) return;
        Vector2 centre = ScreenPoint(stick.panel);
        GameObject? player = PlayerObject();
        _stickStart = player?.transform.position ?? Vector3.Zero;
        Vector2 dir = TowardsNearestEnemy(player);
        float reach = stick.MoveRadius * (stick.panel.lossyScale.X > 0f ? stick.panel.lossyScale.X : 1f) * 1.4f;
        _pointer.Enqueue((centre, false));
        _pointer.Enqueue((centre, true));
        int steps = 8;
        for (int i = 1; i <= steps; i++) _pointer.Enqueue((centre + dir * reach * i / steps, true));
        int hold = Math.Max(1, (int)(stickSeconds * 60f));
        for (int i = 0; i < hold; i++) _pointer.Enqueue((centre + dir * reach, true));
        _pointer.Enqueue((centre + dir * reach, false));
    }
}
