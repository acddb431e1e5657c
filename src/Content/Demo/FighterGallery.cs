using System.Numerics;
using Content.Data;
using Content.Figures;
using Content.Fighters;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Content.Demo;

/// <summary>
/// The fighter gallery: every fighter kind, made from its character template, stands in a row in the
/// courtyard and cycles through its clips, each kind starting at another point of its list, with its name and
/// the clip it plays written under it.
/// </summary>
public static class FighterGallery
{
    public const string SceneName = "FighterGallery";

    public static void Build(Scene scene)
    {
        ArenaBuilder.BuildCourtyard(new CourtyardOptions { props = false });
        ArenaBuilder.SetupDusk();
        GameData.CreateAssetDataMgr();

        FighterKind[] kinds = FighterKinds.All;
        float[] widths = kinds.Select(k => 1.08f * k.Body.HeightScale * MathF.Max(1f, k.Body.Build)).ToArray();
        float total = widths.Sum();
        float x = -total * 0.5f;
        for (int i = 0; i < kinds.Length; i++)
        {
            x += widths[i] * 0.5f;
            Spawn(kinds[i], new Vector3(x, 0f, 0f), i);
            x += widths[i] * 0.5f;
        }
        Camera camera = ArenaBuilder.CreateMainCamera(new Vector3(0f, 2.5f, -9.4f), new Vector3(0f, 1.15f, 0f), 50f);
        camera.gameObject.AddComponent<GalleryLabels>();
    }

    private static void Spawn(FighterKind kind, Vector3 at, int index)
    {
        GameObject? template = Resources.Load<GameObject>(kind.Path);
        if (template is null) return;
        GameObject fighter = EngineObject.Instantiate(template, at, Quaternion.Euler(0f, 180f, 0f));
        // The gallery drives the clips itself: the fighter's own decisions and action states stay idle.
        if (fighter.GetComponent<FSMComponent>() is { } fsm) fsm.enabled = false;
        if (fighter.GetComponent<Decision>() is { } decision) decision.enabled = false;
        var driver = fighter.AddComponent<GalleryDriver>();
        driver.kindName = kind.Name;
        driver.startIndex = index * 5;
        driver.labelRow = index % 2;
    }
}

/// <summary>Plays every clip of its fighter in turn: cycles and holds for a while, one-shots to their end.</summary>
public sealed class GalleryDriver : Behaviour
{
    /// <summary>Seconds a looping clip is shown.</summary>
    public const float LoopTime = 2.4f;
    /// <summary>Seconds a one-shot clip holds its last pose.</summary>
    public const float HoldTime = 0.35f;

    public string kindName = "";
    public int startIndex;
    /// <summary>Which of the two label rows the name goes in (neighbours alternate so long names do not overlap).</summary>
    public int labelRow;

    private Animation? _anim;
    private Figure? _figure;
    private AnimSet? _set;
    private string[] _clips = [];
    private int _index;
    private float _nextAt;

    /// <summary>The clip playing now.</summary>
    public string Current { get; private set; } = "";

    public override void Start()
    {
        _anim = GetComponent<Animation>();
        _figure = GetComponent<Figure>();
        _set = GetComponent<AnimSet>();
        if (_anim is null) return;
        _clips = _anim.Select(s => s.name).ToArray();
        _index = _clips.Length == 0 ? 0 : startIndex % _clips.Length;
        Next();
    }

    public override void Update()
    {
        if (_anim is null || _clips.Length == 0 || Time.time < _nextAt) return;
        _index = (_index + 1) % _clips.Length;
        Next();
    }

    private void Next()
    {
        if (_anim is null || _clips.Length == 0) return;
        Current = _clips[_index];
        AnimationState? s = _anim[Current];
        if (s is null) return;
        PlaceWeapons(s.clip);
        _anim.CrossFade(Current, 0.2f, PlayMode.StopAll);
        s.time = 0f;
        bool loops = s.clip.wrapMode is WrapMode.Loop or WrapMode.PingPong;
        float speed = s.speed > 0f ? s.speed : 1f;
        _nextAt = Time.time + (loops ? MathF.Max(LoopTime, s.length / speed) : s.length / speed + HoldTime);
    }

    /// <summary>Puts the weapons where the clip expects them: a draw starts sheathed, a sheathe starts armed,
    /// the kind's unarmed idles and walks show the weapon on its mount.</summary>
    private void PlaceWeapons(AnimationClip clip)
    {
        if (_figure is null) return;
        bool draws = clip.events.Any(e => e.functionName == Figure.DrawWeaponEvent);
        bool sheathes = clip.events.Any(e => e.functionName == Figure.SheatheWeaponEvent);
        if (draws) _figure.SetWeaponsInHand(false);
        else if (sheathes) _figure.SetWeaponsInHand(true);
        else _figure.SetWeaponsInHand(!IsUnarmed(clip.name));
    }

    private bool IsUnarmed(string clip)
    {
        if (_set is null || _set.GetShowWeaponAnim(WeaponType.KATANA) is not string show || _anim?[show] is not AnimationState drawState) return false;
        if (!drawState.clip.events.Any(e => e.functionName == Figure.DrawWeaponEvent)) return false;
        return clip == _set.GetIdleAnim(WeaponType.KATANA, WeaponState.NOT_IN_HANDS)
            || clip == _set.GetMoveAnim(MotionType.WALK, MoveType.FORWARD, WeaponType.KATANA, WeaponState.NOT_IN_HANDS)
            || clip == _set.GetMoveAnim(MotionType.RUN, MoveType.FORWARD, WeaponType.KATANA, WeaponState.NOT_IN_HANDS);
    }
}

/// <summary>Writes each gallery fighter's kind and current clip under its feet.</summary>
public sealed class GalleryLabels : Behaviour
{
    private GUIStyle? _name, _clip;
    private GalleryDriver[] _drivers = [];

    public override void Start() => _drivers = FindObjectsOfType<GalleryDriver>();

    public override void OnGUI()
    {
        Camera? cam = Camera.main;
        if (cam is null) return;
        _name ??= new GUIStyle(GUI.skin.label) { fontSize = 13, alignment = GUITextAnchor.MiddleCenter };
        _clip ??= new GUIStyle(GUI.skin.label) { fontSize = 11, alignment = GUITextAnchor.MiddleCenter };
        foreach (GalleryDriver d in _drivers)
        {
            if (!d.IsAlive()) continue;
            Vector3 screen = cam.WorldToScreenPoint(d.transform.position + new Vector3(0f, -0.15f, 0f));
            if (screen.Z <= 0f) continue;
            float y = Screen.height - screen.Y + d.labelRow * 30f;
            GUI.Label(new Rect(screen.X - 60f, y, 120f, 18f), d.kindName, _name);
            GUI.Label(new Rect(screen.X - 60f, y + 16f, 120f, 16f), d.Current, _clip);
        }
    }
}
