using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Ombrel.AI.Locomotion;

namespace Content.Navigation;

/// <summary>
/// Draws the navigation mesh, its links and every figure's path as debug lines, names the crosser's link
/// crossings for the labels, and in the still version holds the game clock at the first moment the crosser is
/// half-way through a jump while the fleer runs and the seeker chases (from the second jump on, while the fleer runs;
/// at the third, whatever they do).
/// </summary>
public sealed class NavigationDirector : Behaviour
{
    public DemoFigure[] figures = [];
    public NavMeshOffLink? crosser;
    public FleeFigure? fleer;
    public SeekFigure? seeker;
    public bool freezeOnShowcase;

    public static readonly Color MeshColor = new(0.45f, 0.85f, 0.95f, 0.55f);
    public static readonly Color LinkColor = new(1f, 0.55f, 0.15f, 1f);
    private static readonly Color[] PathColors =
    [
        new(0.4f, 0.6f, 1f), new(0.95f, 0.85f, 0.4f), new(1f, 0.35f, 0.3f), new(0.5f, 1f, 0.45f), new(1f, 0.95f, 0.95f),
    ];

    private int _jumps;
    private bool _inJump;
    private string _before = "";

    /// <summary>Whether the picture is being held.</summary>
    public bool showcased { get; private set; }

    public override void Start()
    {
        for (int i = 0; i < figures.Length; i++) figures[i].pathColor = PathColors[i % PathColors.Length];
        if (crosser is null) return;
        DemoFigure? f = crosser.GetComponent<DemoFigure>();
        if (f is null) return;
        crosser.onJumpBegin = _ => { _before = f.state; f.state = "jumps the pond"; _inJump = true; _jumps++; };
        crosser.onJumpEnd = _ => { f.state = _before; _inJump = false; };
        crosser.onFall = _ => { _before = f.state; f.state = "drops off the ledge"; };
        crosser.onLand = _ => f.state = _before;
        crosser.onManualLinkBegin = _ => { _before = f.state; f.state = "slips through the gate"; };
        crosser.onManualLinkEnd = _ => f.state = _before;
    }

    public override void LateUpdate()
    {
        NavMesh.DrawDebug(MeshColor, LinkColor, 0.07f);
        foreach (DemoFigure f in figures)
            if (f.IsAlive()) f.DrawPath();
        if (!freezeOnShowcase || showcased || crosser is null || !_inJump) return;
        float p = crosser.progress;
        if (p < 0.42f || p > 0.6f) return;
        bool fleeing = fleer is not null && fleer.fleeing, chasing = seeker is not null && seeker.chasing;
        if ((fleeing && chasing) || (fleeing && _jumps >= 2) || _jumps >= 3)
        {
            showcased = true;
            Time.timeScale = 0f;
        }
    }

    public override void OnDestroy()
    {
        if (showcased) Time.timeScale = 1f;
    }
}

/// <summary>Each figure's role and what it is doing, above its head, and a key to the debug lines.</summary>
public sealed class NavigationLabels : Behaviour
{
    public NavigationDirector? director;
    private GUIStyle? _style, _key;

    public override void OnGUI()
    {
        Camera? cam = Camera.main;
        if (cam is null || !director.IsAlive()) return;
        _style ??= new GUIStyle(GUI.skin.label) { fontSize = 13, alignment = GUITextAnchor.MiddleCenter };
        _key ??= new GUIStyle(GUI.skin.box) { fontSize = 13, alignment = GUITextAnchor.UpperLeft };
        foreach (DemoFigure f in director!.figures)
        {
            if (!f.IsAlive()) continue;
            Vector3 screen = cam.WorldToScreenPoint(f.transform.position + new Vector3(0f, 2.25f, 0f));
            if (screen.Z <= 0f) continue;
            GUI.Label(new Rect(screen.X - 90f, Screen.height - screen.Y - 18f, 180f, 36f), f.label, _style);
        }
        GUI.Box(new Rect(12f, 12f, 330f, 64f),
            "Navigation courtyard\ncyan: walkable mesh   orange: links\ncoloured lines: each figure's path", _key);
    }
}
